using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.UI.Panels.LumoUI;

/// <summary>
/// The panel framework's settings asset: the colour of the dimming mask behind dialogs and the names
/// of the animator triggers that play a panel's enter and exit animations. Loaded by name
/// (<see cref="FILE_NAME"/>) from the current world's built-in resources on first read and then kept in
/// the world's services; while the resource is missing every read looks for it again and answers the
/// construction defaults.
/// </summary>
public sealed class Settings : SettingsAsset
{
    /// <summary>The name the settings asset is loaded by.</summary>
    public const string FILE_NAME = "LumoUISettings";

    /// <summary>The name content documents give this type.</summary>
    public const string TypeName = "LumoUI.Settings";

    private Color _dialogBkgColor = new(0f, 0f, 0f, 0.5f);
    private string _enterTriggerName = "panel_enter";
    private string _exitTriggerName = "panel_exit";

    /// <summary>
    /// The settings asset of <see cref="BuiltinResources.current"/>; while no built-in resources are set or
    /// they hold no such asset, one set of construction defaults per world (the first such read warns).
    /// </summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static Settings instance
    {
        get
        {
            var services = World.Current.services;
            if (services.Get<Settings>() is { isDestroyed: false } held)
            {
                return held;
            }

            var loaded = Load(BuiltinResources.current);
            if (loaded is not null)
            {
                services.Set(loaded);
                return loaded;
            }

            return services.GetOrAdd(static _ =>
            {
                EngineLog.For("Panels").LogWarning("The UI settings '{Name}' are not among the built-in resources; the defaults are used", FILE_NAME);
                return new MissingSettings();
            }).defaults;
        }
    }

    /// <summary>The colour of the dimming mask behind dialogs (half-transparent black by default).</summary>
    public Color dialogBkgColor
    {
        get => _dialogBkgColor;
        set => _dialogBkgColor = value;
    }

    /// <summary>The animator trigger that plays a panel's enter animation.</summary>
    public string animatorEnterTriggerName
    {
        get => _enterTriggerName;
        set => _enterTriggerName = value ?? string.Empty;
    }

    /// <summary>The animator trigger that plays a panel's exit animation.</summary>
    public string animatorExitTriggerName
    {
        get => _exitTriggerName;
        set => _exitTriggerName = value ?? string.Empty;
    }

    /// <summary>Registers the type with a content type registry (the content builder writes it with the same name).</summary>
    public static void RegisterTypes(ContentTypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<Settings>(TypeName);
    }

    /// <summary>The settings asset of a set of built-in resources, or none when there are none or they lack it.</summary>
    internal static Settings? Load(BuiltinResources? resources)
    {
        if (resources is null || !resources.Exists(FILE_NAME))
        {
            return null;
        }

        RegisterTypes(resources.options.types);
        return resources.Load<Settings>(FILE_NAME);
    }
}

/// <summary>The defaults a world's panels use while its built-in resources lack the UI settings.</summary>
internal sealed class MissingSettings
{
    public Settings defaults { get; } = new();
}
