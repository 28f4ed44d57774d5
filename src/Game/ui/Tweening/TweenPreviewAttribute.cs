namespace Zarvell.UI.Tweening;

/// <summary>
/// Marks a member for tween preview in editing tools; <see cref="funcFilter"/> narrows which
/// functions are offered. It does nothing while the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class, AllowMultiple = false)]
public sealed class TweenPreviewAttribute : Attribute
{
    public TweenPreviewAttribute()
        : this(string.Empty)
    {
    }

    public TweenPreviewAttribute(string funcFilter) => this.funcFilter = funcFilter ?? string.Empty;

    public readonly string funcFilter;
}
