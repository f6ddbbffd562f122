using Kivo.Platform;

#pragma warning disable RS0030 // this script's class-wide state, kept per scene by design

namespace Kivo.Game;

/// <summary>The advertising facade: holds the configuration and answers fixed values; shows nothing.</summary>
public sealed class AdManagerCustom : Behaviour
{
    private sealed class Registered { public AdManagerCustom? instance; }

    /// <summary>The scene's advertising facade, registered at its start; each scene has its own.</summary>
    public static AdManagerCustom Instance
    {
        get => PerScene<Registered>.Current.instance!;
        set => PerScene<Registered>.Current.instance = value;
    }

    public string androidInterstitialID = "";
    public string iosInterstitialID = "";
    public string androidRewardID = "";
    public string iosRewardID = "";
    public UIScript uiscript = null!;

    protected override void Start() => Instance = this;

    public bool ShowInterstitial() => false;
    public bool IsRewardVideoReady() => false;
    public void LoadRewardVideo() { }
    public bool ShowRewardVideo() => true;
    public void AdmobRewardEventHandler(string eventName, string msg) { _ = (eventName, msg); }
    public void AdmobInterstitialEventHandler(string eventName, string msg) { _ = (eventName, msg); }
}
