using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// The content library's settings asset, loaded by name (<see cref="FILE_NAME"/>) from the current
/// world's built-in resources on first use and then kept in the world's services.
/// </summary>
public sealed class Config : SettingsAsset
{
    /// <summary>The name the settings asset is loaded by.</summary>
    public const string FILE_NAME = "LumoBundleSettings";

    /// <summary>The name content documents give this type.</summary>
    public const string TypeName = "LumoBundle.Config";

    private RuntimeSettings _runtimeSettings = new();

    public Config()
    {
    }

    public Config(RuntimeSettings runtimeSettings)
    {
        ArgumentNullException.ThrowIfNull(runtimeSettings);
        _runtimeSettings = runtimeSettings;
    }

    public RuntimeSettings runtimeSettings => _runtimeSettings;

    /// <summary>
    /// The current world's settings asset: loaded from <see cref="BuiltinResources.current"/> (or the built-in
    /// content of <see cref="BundleLoaderServices.current"/>) the first time it is asked for while the world
    /// holds none.
    /// </summary>
    /// <exception cref="InvalidOperationException">No world is current, no built-in resources are set, or they hold no settings asset of that name.</exception>
    public static Config instance
    {
        get
        {
            var services = World.Current.services;
            if (services.Get<Config>() is { isDestroyed: false } held)
            {
                return held;
            }

            var resources = BuiltinResources.current ?? BundleLoaderServices.current?.builtin?.resources
                ?? throw new InvalidOperationException($"The content settings '{FILE_NAME}' cannot be loaded: no built-in resources are set.");
            RegisterTypes(resources.options.types);
            // The resources decode a document once, so threads that race here get the same object.
            var loaded = resources.Load<Config>(FILE_NAME)
                ?? throw new InvalidOperationException($"The built-in resources ({resources.folder}) hold no content settings '{FILE_NAME}'.");
            services.Set(loaded);
            return loaded;
        }
    }

    /// <summary>
    /// The built-in bundle folder: the built-in assets folder of <see cref="BundleLoaderServices.current"/>
    /// joined with the platform folder name.
    /// </summary>
    /// <exception cref="InvalidOperationException">No built-in content is set.</exception>
    public static string streamingAssetsBundlePath =>
        Path.Combine(
            BundleLoaderServices.current?.builtin?.assetsPath ?? throw new InvalidOperationException("The built-in bundle folder is not known: no built-in content is set."),
            platformFolder);

    /// <summary>The platform folder name: the folder of the built-in bundles and the CDN, and the manifest bundle's file name.</summary>
    public static string platformFolder => Extensions.ToGenericName(BuiltinContent.PlatformFolder);

    /// <summary>Registers the settings type with a content type registry (the content builder writes it with the same name).</summary>
    public static void RegisterTypes(ContentTypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<Config>(TypeName);
    }
}

/// <summary>
/// A settings asset that rewrites the loader's CDN requests: <see cref="HandleUrl"/> before a request is
/// made (to sign its address, for example), <see cref="HandleRequest"/> once it is made. The loader hands
/// it http and https addresses only; built-in files are read as they are.
/// </summary>
public abstract class WebRequestProcessor : SettingsAsset, IContentRequestProcessor
{
    public abstract string HandleUrl(string url);

    public abstract ContentRequest HandleRequest(ContentRequest request);
}
