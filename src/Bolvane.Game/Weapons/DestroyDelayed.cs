using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;

namespace Bolvane.Game.Weapons;

/// <summary>Removes a short-lived object (an effect) some time after it starts, whatever it is still doing.</summary>
public sealed class DestroyDelayed : Component
{
    /// <summary>Seconds from start to removal.</summary>
    public float delay = 1f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(delay);
        GameObject.Destroy(GameObject);
    }
}
