using Kivo.Testing;
using System.Diagnostics;

namespace Kivo.Desktop.Tests.Support;

/// <summary>
/// A private PulseAudio server whose only sink is a null sink named "kivo"; what is played into
/// it can be recorded from "kivo.monitor". Gone, with its files, when disposed.
/// </summary>
public sealed class PulseServer : IDisposable
{
    public const int RecordRate = 44100;

    private readonly TempDirectory temp = new("kivo-pulse-");
    private readonly string dir;
    private readonly Dictionary<string, string?> env;
    private Process? recorder;
    private string? recording;

    private PulseServer()
    {
        dir = temp.Path;
        env = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = dir,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "run"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native"),
            ["PULSE_STATE_PATH"] = Path.Combine(dir, "state"),
            ["HOME"] = dir,
        };
    }

    /// <summary>What a client needs to reach this server (and no other).</summary>
    public IDictionary<string, string?> Env => env;

    public static PulseServer Start()
    {
        Tools.Require("pulseaudio", "parec", "pactl");
        var server = new PulseServer();
        Directory.CreateDirectory(Path.Combine(server.dir, "run"));
        Tools.Check(Tools.Find("pulseaudio")!, new[]
        {
            "-D", "--exit-idle-time=-1", "-n", "--disallow-exit",
            $"--log-target=file:{Path.Combine(server.dir, "pa.log")}",
            "--load=module-null-sink sink_name=kivo",
            $"--load=module-native-protocol-unix socket={Path.Combine(server.dir, "native")}",
        }, server.env);
        // Ready once a client is answered, not merely once its socket exists.
        var pactl = Tools.Find("pactl")!;
        Tools.Until<string>(() =>
        {
            var r = Tools.Run(pactl, ["info"], server.env);
            return r.ExitCode == 0 ? (r.Stdout, null) : (null, r.Stderr.Trim());
        }, "PulseAudio did not answer");
        return server;
    }

    /// <summary>
    /// Starts recording the null sink (mono, 16-bit, <see cref="RecordRate"/> Hz) straight into a
    /// file, and returns once samples are arriving: a fresh recorder takes a moment to start.
    /// </summary>
    /// <param name="latencyMs">How much the recorder gathers before it writes: small to tell when a sound was heard.</param>
    public void StartRecording(int latencyMs = 100)
    {
        recording = Path.Combine(dir, "rec.raw");
        var psi = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-c");
        // Ahead of ordinary work where it may be, as kivo is: a starved recorder drops samples.
        var nice = Tools.MayRaisePriority ? $"nice {string.Join(' ', Tools.RaisedPriority)} " : "";
        psi.ArgumentList.Add($"exec {nice}\"$0\" -d kivo.monitor --format=s16le --rate=$1 --channels=1 --latency-msec=$3 > \"$2\"");
        psi.ArgumentList.Add(Tools.Find("parec")!);
        psi.ArgumentList.Add(RecordRate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(recording);
        psi.ArgumentList.Add(latencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (k, v) in env) psi.Environment[k] = v;
        recorder = Process.Start(psi) ?? throw new InvalidOperationException("cannot start parec");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        WaitUntilRecorded(0.3);
    }

    /// <summary>Waits until the recording is <paramref name="seconds"/> long: time as the recorder hears it.</summary>
    public void WaitUntilRecorded(double seconds) =>
        Tools.Until<string>(() =>
        {
            var had = RecordedSeconds();
            return had >= seconds ? ("", null) : (null, $"{had:0.00} s recorded");
        }, $"the recording did not reach {seconds:0.00} s");

    /// <summary>Seconds recorded so far: where in the recording a sound heard now will be.</summary>
    public double RecordedSeconds()
    {
        try { return new FileInfo(recording!).Length / 2.0 / RecordRate; }
        catch (IOException) { return 0; }
    }

    /// <summary>Stops the recorder and returns the samples in -1..1.</summary>
    public float[] StopRecording()
    {
        if (recorder == null || recording == null) throw new InvalidOperationException("not recording");
        recorder.Kill();
        recorder.WaitForExit(5000);
        recorder.Dispose();
        recorder = null;
        var bytes = File.ReadAllBytes(recording);
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
        return samples;
    }

    public void Dispose()
    {
        try { recorder?.Kill(); } catch (InvalidOperationException) { }
        try { Tools.Run(Tools.Find("pulseaudio")!, new[] { "--kill" }, env); }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException) { }
        temp.Dispose();
    }
}
