namespace Zarvell.Engine;

/// <summary>A line of text drawn over the scene at a pixel position (from the top-left corner).</summary>
public sealed class ScreenLabel : Behaviour
{
    public string text { get; set; } = string.Empty;

    public float x { get; set; }

    public float y { get; set; }

    public float fontSize { get; set; } = 24f;

    public Color color { get; set; } = Color.white;

    protected internal override void OnEnable() => world.Registry<ScreenLabel>().Add(this);

    protected internal override void OnDisable() => world.Registry<ScreenLabel>().Remove(this);
}
