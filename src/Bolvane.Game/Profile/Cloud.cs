using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Profile;

/// <summary>
/// The glue to the outside services: the games service (sign-in, whose user name becomes the nickname,
/// and the saved game that keeps the player's kills and deaths), the banner and the interstitial
/// advertising services. It starts them when the program starts and outlives scene changes; a later copy
/// removes itself. A service the platform does not have is simply absent: without advertising services
/// there are no banners and no interstitials.
/// </summary>
public sealed class Cloud : Component
{
    /// <summary>The name of the saved game that holds the statistics.</summary>
    public const string SaveName = "statistics";

    public IGamesService? games;
    public IBannerService? banner;
    public IInterstitialService? interstitial;

    private SaveData? saveData;

    /// <summary>The live glue of <paramref name="world"/>, if any.</summary>
    public static Cloud? Of(World world) => world.Singletons.Get<Cloud>();

    /// <summary>The player's kills and deaths over every game, or null while they are not kept.</summary>
    public SaveData? Statistics => saveData;

    /// <summary>The games service's user name while signed in, otherwise null.</summary>
    public string? SignedInName => games is { IsAuthenticated: true } g ? g.UserName : null;

    public void ShowGpgsLogin(int interactivity)
    {
        if (games is null) return;
        if (games.IsAuthenticated)
        {
            World.Log.Error("Cloud.ShowGpgsLogin: the local user is already authenticated");
            return;
        }
        World.Log.Info("Cloud.ShowGpgsLogin");
        var service = games;
        service.Authenticate(interactivity == 0 ? 1 : interactivity, _ => World.Log.Info(service.UserName + " logged to the games service"));
    }

    /// <summary>Reads the statistics from the saved game; a new record when there is none or it cannot be read.</summary>
    public void LoadSave()
    {
        if (games is null) return;
        var cipher = SecureMe.Of(World);
        var recordText = RecordText.Of(World);
        if (!cipher.HasKey || !recordText.HasKey)
        {
            World.Log.Info("Cloud::LoadSave: " + (cipher.HasKey ? "no record-text key is set (recordTextKey in " + GameSettings.FileName + ")" : SecureMe.NoKey) + ": kills and deaths are not kept");
            return;
        }
        var bytes = games.ReadSave(SaveName);
        var read = bytes is null ? null : SaveData.FromByteArray(bytes, recordText, cipher, World.Log);
        // Counters from another secure-value key would read 0 and be written back as if they were.
        if (read is not null && !Readable(read, cipher))
        {
            World.Log.Warning("Cloud::LoadSave: the saved statistics do not decrypt with this key: a new record starts");
            read = null;
        }
        saveData = read ?? new SaveData { kills = new SecureInt(cipher, 0), deaths = new SecureInt(cipher, 0) };
        World.Log.Info($"Cloud::LoadSave: {saveData.kills} kills and {saveData.deaths} deaths so far");
    }

    private static bool Readable(SaveData data, SecureMe cipher) =>
        ((string?[])[data.kills.crypted, data.deaths.crypted]).All(c => string.IsNullOrEmpty(c) || cipher.TryDecrypt(c, out _));

    /// <summary>Writes the statistics to the saved game.</summary>
    public void Save()
    {
        if (games is null || saveData is null) return;
        if (SaveData.ToByteArray(saveData, RecordText.Of(World), World.Log) is { } bytes) games.WriteSave(SaveName, bytes);
    }

    public void AddKill()
    {
        if (saveData is null) return;
        saveData.kills++;
        Save();
    }

    public void AddDeath()
    {
        if (saveData is null) return;
        saveData.deaths++;
        Save();
    }

    /// <summary>The interstitial the server browser asks for each time it is shown.</summary>
    public void ShowInterstitial() => interstitial?.Show();

    protected override void Awake()
    {
        if (!World.Singletons.Claim(this))
        {
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }
        World.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (banner is null && interstitial is null) World.Log.Info("Cloud::Start: no advertising service here: banners and interstitials are off");
        var gameId = GameSettings.Of(World).BannerId;
        if (banner is not null && gameId.Length > 0) banner.Initialise(gameId);
        interstitial?.Initialise();
        if (games is null) return;
        LoadSave();
        if (games.IsAuthenticated)
        {
            World.Log.Error("Cloud.Start: the local user is already authenticated");
            return;
        }
        games.Activate(debugLogging: true);
        ShowGpgsLogin(2);
    }

    protected override void OnDestroy() => World.Singletons.Release(this);
}
