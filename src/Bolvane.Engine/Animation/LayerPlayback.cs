namespace Bolvane.Engine.Animation;

/// <summary>Where one layer of an animator is: its state, the time into the state's clip and its weight.</summary>
internal sealed class LayerPlayback(AnimatorLayer layer)
{
    public AnimatorLayer Layer { get; } = layer;

    public AnimatorState? State { get; set; }

    /// <summary>Seconds into the clip's current cycle.</summary>
    public float Time { get; set; }

    /// <summary>Cycles a looping clip has completed since the state was entered.</summary>
    public int Loops { get; set; }

    public float Weight { get; set; } = layer.DefaultWeight;

    public void Enter(AnimatorState state)
    {
        State = state;
        Time = 0;
        Loops = 0;
    }
}
