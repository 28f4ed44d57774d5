/*
 * Writes home-screen widgets to template documents and reads them back, to prove that their fields
 * and the references between components survive. The test first builds three object trees in the
 * kit's world: a song row, a dialog and a bar. ContentDocuments.WriteTemplate turns them into
 * documents and ReadTemplate makes new trees from those. Both directions use one type registry,
 * filled by Types, and the assertions look only at the trees read back.
 */
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The home-screen widgets written as template documents and read back, as the content builder and the game do.</summary>
public sealed class SongRowContentTests
{
    /// <summary>The game's own content types, as the builder and the game register them.</summary>
    private static ContentTypeRegistry Types()
    {
        var types = new ContentTypeRegistry();
        ContentTypes.Register(types);
        return types;
    }

    [Fact]
    public void A_row_with_its_buttons_and_the_dialogs_and_bars_around_it_round_trip_with_their_template_values()
    {
        using var kit = new SongRowKit();
        var types = Types();
        var (rowDoc, shopDoc, barDoc) = kit.Do(() =>
        {
            // A copy, so that clearing its references below leaves the kit's own row template
            // intact.
            var row = EngineObject.Instantiate(kit.rowTemplate, kit.kit.factory.holder.transform);
            var unit = row.sceneObject.GetComponent<UnitSong>()!;
            unit.songs = null; // settings assets are named by the builder; the copy reaches the context's
            unit.cover!.sprite = null;
            var group = unit.playGameBtnGroup!;
            group.songs = null;
            // The ad service and the prompt are test objects held by the kit, not parts of the
            // row's tree, so they are detached before the row is written.
            group.adService = null;
            group.prompt = null;
            row.sceneObject.AddComponent<UIDiamonds>().gemChangedSoundName = "gem_changed";
            var options = new ContentWriteOptions { types = types };

            var dialog = SceneObject.Create<RectTransform>("NewSongs", kit.world);
            dialog.transform.SetParent(kit.kit.factory.holder.transform, false);
            var shop = dialog.AddComponent<ShopPanel>();
            var item = SceneObject.Create<RectTransform>("Free", kit.world);
            item.transform.SetParent(dialog.transform, false);
            // The "Free" object serves twice, as the shop's item and as the row template of
            // NewSongsPanel below, so two components refer to the same child in one document.
            shop.freeItem = item.AddComponent<ShopFreeDiamondsItem>();
            shop.freeItem.countText = item.AddComponent<LocalizationText>();
            var list = dialog.AddComponent<NewSongsPanel>();
            list.itemTmpl = (RectTransform)item.transform;
            list.itemFadeInInterval = 0.3f;
            list.toGamePlayLoadingPanel = new Transition(SongRowKit.Loading, Transition.Operation.Push, disableUnderPanel: true);

            var bar = SceneObject.Create<RectTransform>("Bar", kit.world);
            bar.transform.SetParent(kit.kit.factory.holder.transform, false);
            var tabs = bar.AddComponent<SongTypesTabBar>();
            tabs.isOnTextColor = new Color(1f, 0.5f, 0f, 1f);
            tabs.content = bar.transform;
            tabs.songTypeTmpl = bar.AddComponent<LocalizationText>();
            bar.AddComponent<RecyclerScrollRect>();
            bar.AddComponent<SongListView>();

            return (ContentDocuments.WriteTemplate(row.sceneObject, options), ContentDocuments.WriteTemplate(dialog, options), ContentDocuments.WriteTemplate(bar, options));
        });

        var read = new ContentReadOptions { types = types, world = kit.world };
        var (rowBack, shopBack, barBack) = kit.Do(() =>
            (ContentDocuments.ReadTemplate(rowDoc, read), ContentDocuments.ReadTemplate(shopDoc, read), ContentDocuments.ReadTemplate(barDoc, read)));

        // The row template is built inactive, so the search has to include inactive objects to
        // find the group.
        var groupBack = rowBack.GetComponentInChildren<PlayGameBtnGroup>(true)!;
        Assert.Equal((SongRowKit.Shop, SongRowKit.Loading, true), (groupBack.toShopPanel.destPanelName, groupBack.toGamePlayLoadingPanel.destPanelName, groupBack.toGamePlayLoadingPanel.disableUnderPanel));
        Assert.Equal("Play", groupBack.playBtn!.name);
        // The same instance, not an equal one: the row's reference must lead to the group inside
        // the tree that was read, not to a second copy.
        Assert.Same(groupBack, rowBack.GetComponent<UnitSong>()!.playGameBtnGroup);
        Assert.Equal("gem_changed", rowBack.GetComponent<UIDiamonds>()!.gemChangedSoundName);
        var dialogBack = shopBack.GetComponent<NewSongsPanel>()!;
        // The name shows that the reference was resolved to the dialog's own child object.
        Assert.Equal((0.3f, "Free"), (dialogBack.itemFadeInInterval, dialogBack.itemTmpl!.name));
        Assert.NotNull(shopBack.GetComponent<ShopPanel>()!.freeItem!.countText);
        // Uses a colour with unequal channels, so channels swapped on the way would show.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), barBack.GetComponent<SongTypesTabBar>()!.isOnTextColor);
        Assert.NotNull(barBack.GetComponent<SongListView>());
    }
}
