/*
 * Notes each of its lifecycle calls as the name, a dot and the method. Several recorders can share
 * one list, and the order of its entries then shows the order of calls across objects.
 */
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Set it in the initializer, before AddComponent, because Awake already writes to it there.
    /// </summary>
    public List<string> Journal = [];

    private string Tag => Name;

    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected internal override void Start() => Journal.Add($"{Tag}.Start");

    protected internal override void Update() => Journal.Add($"{Tag}.Update");

    protected internal override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}
