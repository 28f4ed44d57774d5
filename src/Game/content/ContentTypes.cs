using Zarvell.Engine.Assets;
using Zarvell.UI.Panels;

namespace Zarvell.Content;

/// <summary>The game's types that content documents may name: content-delivery settings and the panel framework.</summary>
public static class ContentTypes
{
    /// <summary>Registers the types with <paramref name="registry"/> (the shared one by default); calling it again does nothing.</summary>
    public static void Register(ContentTypeRegistry? registry = null)
    {
        registry ??= ContentTypeRegistry.shared;
        registry.Register<XorEncryptor>(nameof(XorEncryptor));
        registry.Register<AliCdnWebRequestProcessor>(nameof(AliCdnWebRequestProcessor));
        registry.Register<UIStack>(nameof(UIStack));
        registry.Register<UIPanel>(nameof(UIPanel));
        registry.Register<DialogPanel>(nameof(DialogPanel));
        registry.Register<RecyclerScrollRect>(nameof(RecyclerScrollRect));
        registry.Register<AddressablePanelFactory>(nameof(AddressablePanelFactory));
        registry.Register<PanelDefaultAnimation>(nameof(PanelDefaultAnimation));
        Zarvell.UI.Panels.LumoUI.Settings.RegisterTypes(registry);
    }
}
