/*
 * Checks the dialog that lists new songs, whose rows appear one by one while the dialog is still
 * opening. Template registers the dialog with its item, Open pushes it with the song ids, and
 * Appearances steps the frames and notes when each row becomes active. Since the stack hands the
 * panel over only when the opening ends, Entering looks for it in the scene before that. The tests
 * cover the timing and the destruction of a dialog halfway.
 */
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The new-songs dialog: rows made from an item template, appearing one after the other on the frame clock.</summary>
public sealed class NewSongsPanelTests
{
    private const string Name = "NewSongsPanel";
    private const float Dt = PanelKit.Dt;

    /// <summary>The dialog's template: its item is an inactive holder whose row (the kit's) is inactive too.</summary>
    private static void Template(SongRowKit kit, float interval) =>
        kit.kit.Template<NewSongsPanel>(Name, build: panel =>
        {
            var item = SceneObject.Create<RectTransform>("Item", kit.world);
            // Both the holder and the row in it start inactive, so a row counts as shown only once
            // the dialog has switched on both.
            item.SetActive(false);
            item.transform.SetParent(panel.transform, false);
            EngineObject.Instantiate(kit.rowTemplate, item.transform);
            panel.itemTmpl = (RectTransform)item.transform;
            panel.itemFadeInInterval = interval;
        });

    private static Task<UIPanel> Open(SongRowKit kit, IReadOnlyList<string> ids) =>
        kit.Do(() => kit.kit.stack.DoTransition(Name, Transition.Operation.Push, false, ids));

    /// <summary>Steps until the panel's rows have all appeared (or <paramref name="frames"/> frames), noting the frame time at which each did.</summary>
    private static float?[] Appearances(SongRowKit kit, Func<NewSongsPanel?> panel, int count, int frames = 600)
    {
        var seen = new float?[count];
        for (int f = 0; f < frames && seen.Any(s => s is null); f++)
        {
            kit.Step();
            if (panel() is not { } p)
            {
                continue;
            }

            for (int i = 0; i < p.rows.Count; i++)
            {
                // Only the first frame in which a row is active is kept, so later frames cannot
                // move its time.
                if (seen[i] is null && p.rows[i].isActiveAndEnabled)
                {
                    seen[i] = kit.world.time.time;
                }
            }
        }

        return seen;
    }

    /// <summary>The dialog under the stack, also while it enters (before the stack counts it).</summary>
    private static NewSongsPanel? Entering(SongRowKit kit) => kit.kit.root.GetComponentInChildren<NewSongsPanel>();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void Four_songs_appear_one_after_the_other_the_interval_apart_without_preview_buttons(float interval)
    {
        using var kit = new SongRowKit();
        Template(kit, interval);
        string[] ids = ["free", "gem", "ad", "three"];

        var open = Open(kit, ids);
        // Has to run before waiting for the opening to end, because the rows appear during it and
        // their times would be lost.
        var seen = Appearances(kit, () => Entering(kit), ids.Length);
        kit.Until(() => open.IsCompleted, "The dialog's enter");

        var panel = (NewSongsPanel)PanelKit.ResultOf(open);
        Assert.Equal(ids, panel.rows.Select(r => r.songId));
        Assert.All(seen, s => Assert.NotNull(s));
        for (int i = 1; i < seen.Length; i++)
        {
            float gap = seen[i]!.Value - seen[i - 1]!.Value;
            // Rows can appear only on a frame, so a gap may miss the interval by up to one frame;
            // the small extra allows for float rounding.
            Assert.True(MathF.Abs(gap - interval) <= Dt + 1e-4f, $"row {i} came {gap} s after row {i - 1}");
        }

        Assert.All(panel.rows, r => Assert.False(r.previewBtn!.sceneObject.activeSelf));
        Assert.Equal(["play", "gem", "ad", "play"], panel.rows.Select(SongRowKit.Buttons));
    }

    /// <summary>
    /// Two frames at an interval of 0.5 leave the later rows waiting when the dialog is destroyed.
    /// The opening must still end, or whoever waits for it would hang.
    /// </summary>
    [Fact]
    public void A_dialog_destroyed_while_its_rows_appear_ends_its_opening_and_fails_nothing_and_each_dialog_has_its_own_rows()
    {
        using var kit = new SongRowKit();
        Template(kit, 0.5f);
        var first = Open(kit, ["free", "gem", "ad", "three"]);
        kit.Step(2);
        var panel = Entering(kit)!;
        // Copied before the destruction, so the same rows can be examined afterwards without going
        // through the dialog.
        var rows = panel.rows.ToArray();

        kit.Do(() => EngineObject.Destroy(panel.sceneObject));
        kit.Until(() => first.IsCompleted, "The first dialog's opening to end");
        // Gives a fade-in that had outlived its dialog time to switch on another row or log an
        // error, before the second dialog opens.
        kit.Step(120);
        var second = Open(kit, ["video"]);
        kit.Until(() => second.IsCompleted, "The second dialog's enter");

        Assert.Equal(["video"], ((NewSongsPanel)PanelKit.ResultOf(second)).rows.Select(r => r.songId));
        Assert.Equal(4, rows.Length);
        Assert.All(rows.Skip(1), r => Assert.False(r.IsAlive() && r.isActiveAndEnabled));
        // Cancelled and invalid operations may be logged when an opening is broken off; any other
        // exception fails the test.
        Assert.DoesNotContain(kit.kit.log.entries, e => e.exception is not null and not OperationCanceledException and not InvalidOperationException);
    }
}
