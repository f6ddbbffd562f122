namespace Kivo.Platform.Tests;

/// <summary>A behaviour whose steps are set by the test; each step is also written to a shared log.</summary>
internal sealed class Probe : Behaviour
{
    public string Id { get; set; } = "";
    public List<string>? Log { get; set; }
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe, SceneObject>? OnTrigger { get; set; }

    protected internal override void Awake()
    {
        Log?.Add(Id + ".awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void Start()
    {
        Log?.Add(Id + ".start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Log?.Add(Id + ".update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnTriggerEnter(SceneObject other)
    {
        Log?.Add(Id + ".enter:" + other.Name);
        OnTrigger?.Invoke(this, other);
    }
}

internal static class ProbeExtensions
{
    /// <summary>Adds a logging probe; with the scene loading, its creation step waits like the builder's.</summary>
    public static Probe AddProbe(this SceneObject o, string id, List<string> log, Action<Probe>? configure = null)
    {
        var p = new Probe { Id = id, Log = log };
        configure?.Invoke(p);
        return o.AddComponent(p);
    }
}
