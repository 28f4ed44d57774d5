using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.UI.Panels.LumoUI;

/// <summary>
/// The panel framework's settings asset: the colour of the dimming mask behind dialogs and the names
/// of the animator triggers that play a panel's enter and exit animations. Loaded by name
/// (<see cref="FILE_NAME"/>) from the application's built-in resources on first read and then kept;
/// while the resource is missing every read looks for it again and answers the construction defaults.
/// </summary>
public sealed class Settings : SettingsAsset
{
    /// <summary>The name the settings asset is loaded by.</summary>
    public const string FILE_NAME = "LumoUISettings";

    /// <summary>The name content documents give this type.</summary>
    public const string TypeName = "LumoUI.Settings";

    private static readonly object _sync = new();
    private static Settings? _instance;
    private static Settings? _defaults;
    private static bool _warnedMissing;

    private Color _dialogBkgColor = new(0f, 0f, 0f, 0.5f);
    private string _enterTriggerName = "panel_enter";
    private string _exitTriggerName = "panel_exit";

    /// <summary>
    /// The settings asset of <see cref="BuiltinResources.current"/>; the construction defaults (not
    /// kept) while no built-in resources are set or they hold no such asset.
    /// </summary>
    public static Settings instance
    {
        get
        {
            lock (_sync)
            {
                if (_instance is { isDestroyed: false } held)
                {
                    return held;
                }

                _instance = Load(BuiltinResources.current);
                if (_instance is not null)
                {
                    return _instance;
                }

                if (!_warnedMissing)
                {
                    _warnedMissing = true;
                    EngineLog.For("Panels").LogWarning("The UI settings '{Name}' are not among the built-in resources; the defaults are used", FILE_NAME);
                }

                return _defaults ??= new Settings();
            }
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
