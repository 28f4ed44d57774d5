/*
 * Changes the player's diamond balance and reads what a UIDiamonds widget makes of it: the number,
 * the signed difference, the last number it remembers and the animator state. Widget builds the
 * component with a two-state animator, and State reads which of the two it is in. The tests write
 * through kit.player, which ReadPlayer replaces with another model, so one that needs the former
 * model keeps its own reference.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The diamond balance widget following the player model.</summary>
public sealed class UIDiamondsTests
{
    private const string Idle = "Idle";
    private const string Changed = "Changed";

    /// <summary>A balance widget under the canvas, with an animator that enters "Changed" on the change trigger.</summary>
    private static UIDiamonds Widget(SongRowKit kit) => kit.Do(() =>
    {
        var obj = SceneObject.Create<RectTransform>("Diamonds", kit.world);
        // Stays inactive until the controller, both texts and the sound name are set, so that the
        // widget is complete when it first becomes active.
        obj.SetActive(false);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(kit.kit.root, false);
        rt.sizeDelta = new Vector2(200, 60);
        var controller = new AnimatorController().AddParameter(UIDiamonds.ChangedTrigger, AnimatorParameterKind.Trigger);
        controller.AddState(Idle, null);
        controller.AddState(Changed, null);
        // Idle is the state the tests find before any change, so seeing Changed later means that
        // the trigger was set and taken.
        controller.AddAnyStateTransition(Changed).When(UIDiamonds.ChangedTrigger);
        obj.AddComponent<Animator>().controller = controller;
        var widget = obj.AddComponent<UIDiamonds>();
        widget.diamondNum = Text("Number", rt);
        widget.changedText = Text("Change", rt);
        widget.gemChangedSoundName = "gem_changed";
        obj.SetActive(true);
        return widget;
    });

    /// <summary>
    /// The method shares its name with the component type; in the return type and in AddComponent
    /// the name still means the type. The new object joins the world of its parent.
    /// </summary>
    private static Text Text(string name, RectTransform parent)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, false);
        return obj.AddComponent<Text>();
    }

    private static string State(UIDiamonds w) => w.GetComponent<Animator>()!.currentStateName ?? string.Empty;

    [Theory]
    [InlineData(100, 75, "-25")]
    [InlineData(75, 100, "+25")]
    [InlineData(0, 1, "+1")]
    [InlineData(5, 0, "-5")]
    public void A_change_shows_the_new_balance_and_the_signed_difference_and_starts_the_animation(int from, int to, string change)
    {
        using var kit = new SongRowKit(from);
        var widget = Widget(kit);
        kit.Step();
        // The first balance appears without the animation, which proves that a later Changed state
        // comes from the change itself.
        Assert.Equal((from.ToString(), Idle), (widget.diamondNum!.text, State(widget)));

        kit.Do(() => kit.player.diamondNumber.Value = to);
        // Gives the animator a frame to take the trigger before its state is read.
        kit.Step();

        Assert.Equal((to.ToString(), change, to), (widget.diamondNum.text, widget.changedText!.text, widget.lastDiamondNum));
        Assert.Equal(Changed, State(widget));
    }

    [Fact]
    public void A_change_while_hidden_updates_the_number_silently_and_the_next_change_counts_from_it()
    {
        using var kit = new SongRowKit(100);
        var widget = Widget(kit);
        kit.Step();

        kit.Do(() =>
        {
            widget.sceneObject.SetActive(false);
            // Changed between hiding and showing, so the widget has to catch up on 60 without a
            // difference text or an animation.
            kit.player.diamondNumber.Value = 60;
            widget.sceneObject.SetActive(true);
        });
        kit.Step();
        var hidden = (widget.diamondNum!.text, widget.changedText!.text, State(widget));
        kit.Do(() => kit.player.diamondNumber.Value = 70);

        Assert.Equal(("60", string.Empty, Idle), hidden);
        // The difference is 70 - 60 = +10; counted from the last balance seen before hiding it
        // would be -30.
        Assert.Equal(("70", "+10"), (widget.diamondNum.text, widget.changedText.text));
    }

    [Fact]
    public void After_a_new_player_model_the_widget_shows_its_balance_and_counts_changes_from_it_alone()
    {
        using var kit = new SongRowKit(100);
        var widget = Widget(kit);
        var old = kit.player;

        kit.ReadPlayer(300);
        string shown = widget.diamondNum!.text;
        kit.Do(() => kit.player.diamondNumber.Value = 250);
        string change = widget.changedText!.text;
        // Writes to the replaced model. A widget still subscribed to it would show 1 instead of
        // 250.
        kit.Do(() => old.diamondNumber.Value = 1);

        // The difference is 250 - 300 = -50; counted from the old model's 100 it would be +150.
        Assert.Equal(("300", "-50"), (shown, change));
        Assert.Equal(("250", 250), (widget.diamondNum.text, widget.lastDiamondNum));
    }

    [Fact]
    public void A_destroyed_widget_no_longer_follows_the_balance()
    {
        using var kit = new SongRowKit(100);
        var widget = Widget(kit);
        kit.Do(() => EngineObject.Destroy(widget.sceneObject));
        kit.Step();

        kit.Do(() => kit.player.diamondNumber.Value = 10);
        kit.ReadPlayer(20);

        // The field can still be read after the destroy. It would hold 10 or 20 if the widget had
        // gone on following either the old balance or the new model.
        Assert.Equal(100, widget.lastDiamondNum);
        Assert.Empty(kit.kit.errors);
    }
}
