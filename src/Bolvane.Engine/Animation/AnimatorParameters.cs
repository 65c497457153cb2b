namespace Bolvane.Engine.Animation;

/// <summary>An animator's named float parameters; a name never set reads 0.</summary>
public sealed class AnimatorParameters
{
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public float GetFloat(string name) => values.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => values[name] = value;
}
