using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>The game's settings and component types that content documents may name.</summary>
public static class ContentTypes
{
    /// <summary>Registers the types with <paramref name="registry"/> (the shared one by default); calling it again does nothing.</summary>
    public static void Register(ContentTypeRegistry? registry = null)
    {
        registry ??= ContentTypeRegistry.shared;
        registry.Register<XorEncryptor>(nameof(XorEncryptor));
        registry.Register<AliCdnWebRequestProcessor>(nameof(AliCdnWebRequestProcessor));
        registry.Register<UI.Localization>(nameof(UI.Localization));
        registry.Register<UI.LocalizationDataProvider>(nameof(UI.LocalizationDataProvider));
        registry.Register<UI.LocalizationText>(nameof(UI.LocalizationText));
        registry.Register<Core.IpGeolocation>(nameof(Core.IpGeolocation));
        registry.Register<Core.Songs>(nameof(Core.Songs));
        registry.Register<Screens.Prompt>(nameof(Screens.Prompt));
    }
}
