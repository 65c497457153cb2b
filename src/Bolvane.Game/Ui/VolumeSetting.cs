using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>
/// The player's sound volume, kept in the preferences from 0 (silent) to 1 (full): the slider it sits
/// on shows it and every change is heard at once and kept for the next run.
/// </summary>
public sealed class VolumeSetting : Component
{
    /// <summary>The preference key of the volume.</summary>
    public const string Key = "volume";

    public const float DefaultVolume = 1f;

    public Slider? slider;

    /// <summary>Gives the world's audio the stored volume.</summary>
    public static void Apply(World world) => world.Audio.Volume = world.Preferences.GetFloat(Key, DefaultVolume);

    protected override void Awake()
    {
        slider ??= GetComponent<Slider>();
        if (slider is null) return;
        slider.Value = World.Preferences.GetFloat(Key, DefaultVolume);
        slider.OnChange.Add(OnVolume);
    }

    public void OnVolume(float value)
    {
        World.Audio.Volume = value;
        World.Preferences.SetFloat(Key, World.Audio.Volume);
    }
}
