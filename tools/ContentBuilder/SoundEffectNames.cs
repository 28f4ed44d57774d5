namespace Zarvell.ContentBuilder;

/// <summary>The clips of the sound-effect bundle, by the names the templates play them by.</summary>
public static class SoundEffectNames
{
    /// <summary>The bundle that holds every sound-effect clip.</summary>
    public const string Bundle = "sfx";

    public const string Unlock = "unlock";
    public const string Favorite = "favorite";
    public const string GemChanged = "gem_changed";
    public const string Click = "click";
    public const string PanelOpen = "panel_open";
    public const string PanelClose = "panel_close";
    public const string Star1 = "star1";
    public const string Star2 = "star2";
    public const string Star3 = "star3";
}
