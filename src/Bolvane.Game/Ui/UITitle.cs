using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Ui;

/// <summary>
/// The title screen: Play, Privacy and Quit, and figures that turn and fire short bursts at random
/// moments. A dedicated server passes straight through to the game scene.
/// </summary>
public sealed partial class UITitle : Component
{
    public const int TitleSceneIndex = 0;
    public const int GameSceneIndex = MapManager.MainSceneIndex;

    /// <summary>The animation state a figure plays for each shot.</summary>
    public const string ShootState = "Shoot";

    /// <summary>How long the muzzle flash of one shot shows.</summary>
    public const float FlashSeconds = 0.05f;

    /// <summary>The pause after a flash before the next shot of the burst.</summary>
    public const float PauseSeconds = 0.06f;

    /// <summary>Whole seconds between bursts: from this, up to but excluding <see cref="WaitSecondsEnd"/>.</summary>
    public const int WaitSecondsMin = 2;
    public const int WaitSecondsEnd = 10;

    /// <summary>Each shot of a burst draws a bound from 1 up to but excluding this; the burst ends once the shots fired reach it.</summary>
    public const int ShotBoundEnd = 10;

    /// <summary>The title of the box that says there is no privacy page.</summary>
    public const string PrivacyTitle = "Privacy";

    /// <summary>What the player is told when no site host is set.</summary>
    public const string NoPrivacyPageText = "No web site is set for this game (siteHost in the settings), so there is no privacy page to show.";

    /// <summary>The figures, in the scene's order.</summary>
    public List<TitleModel> models = [];

    /// <summary>The page viewer the privacy page opens in; without one the system's browser shows it.</summary>
    public InAppBrowser? browser;

    /// <summary>Tells the player when there is no page to show.</summary>
    public UIMessageBox? box;

    public void OnButtonPlay() => World.Scenes.LoadScene(GameSceneIndex);

    /// <summary>Opens the privacy page in the game's page viewer; without a site host the player is told there is none.</summary>
    public void OnButtonPrivacy()
    {
        if (GameSettings.Of(World).PrivacyPage is not { } page)
        {
            World.Log.Warning("UITitle::OnButtonPrivacy: no site host is set: no privacy page to open");
            if (box is { } shown) shown.Show(UIMessageType.Info, PrivacyTitle, NoPrivacyPageText, _ => shown.Hide());
            return;
        }
        if (browser is not null) browser.Open(page, PrivacyTitle);
        else World.Application.OpenUrl(page);
    }

    public void OnQuit() => World.Application.Quit();

    public void OnLoadSceneTitle() => World.Scenes.LoadScene(TitleSceneIndex);

    protected override void Start()
    {
        if (World.Application.IsBatchMode)
        {
            // A dedicated server is always a listed one.
            if (World.Singletons.Get<Config>() is { } config) config.isLocal = false;
            World.Log.Info("UITitle::Start: batch mode: straight to the game scene");
            World.Scenes.LoadScene(GameSceneIndex);
            return;
        }
        StartRoutine(TitleRoutine());
    }

    private IEnumerator TitleRoutine()
    {
        if (models.Count == 0) yield break;
        var random = World.Random;
        yield return new WaitForSeconds(random.Next(WaitSecondsMin, WaitSecondsEnd));
        while (true)
        {
            var model = models[random.Next(models.Count)];
            var shots = 0;
            var forward = random.NextDouble() > 0.5;
            if (forward) model.tweener?.PlayForward();
            else model.tweener?.PlayReverse();
            // A new bound before every shot: bursts are mostly short, never empty, never above nine.
            while (shots < random.Next(1, ShotBoundEnd))
            {
                model.Fire();
                yield return new WaitForSeconds(FlashSeconds);
                model.FireEnd();
                shots++;
                yield return new WaitForSeconds(PauseSeconds);
            }
            if (model.tweener is not null) model.tweener.Enabled = false;
            yield return new WaitForSeconds(random.Next(WaitSecondsMin, WaitSecondsEnd));
        }
    }
}
