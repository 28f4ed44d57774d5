using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.UI.Panels;

/// <summary>
/// A panel drawn over the panel below with a dimming mask in between: a full-screen image in the UI
/// settings' dialog colour, the stack's child just below the topmost dialog, that catches the pointer
/// meant for what lies beneath. All open dialogs share one mask: a dialog pushed over a dialog takes
/// it over and hands it back when it closes; the first dialog over another panel makes it, and the
/// last one of that run removes it (after its fade, when the stack has a default animation). With
/// <see cref="tapMaskClose"/> a tap on the mask closes the dialog while it is the top panel. A dialog
/// that is covered and then hidden by the stack also hides the two objects below it (its mask and the
/// panel under that), and shows them again when it is shown.
/// </summary>
public class DialogPanel : UIPanel
{
    /// <summary>The name of the dimming mask's object.</summary>
    public const string MaskName = "Mask";

    private bool _tapMaskClose;

    [RuntimeOnly]
    private bool _beCovered;
    [RuntimeOnly]
    private bool _beDisabled;
    [RuntimeOnly]
    private List<PointerEventTrigger>? _tapSubscriptions;
    [RuntimeOnly]
    private Action<PointerEventData>? _onMaskClick;

    /// <summary>A tap on the mask closes the dialog while it is the top panel.</summary>
    public bool tapMaskClose
    {
        get => _tapMaskClose;
        set => _tapMaskClose = value;
    }

    /// <summary>Another panel has been pushed over the dialog and not yet popped.</summary>
    public bool beCovered => _beCovered;

    /// <summary>
    /// The mask's image: the stack's child just below this dialog when it is named <see cref="MaskName"/>
    /// and has an image; none otherwise.
    /// </summary>
    protected Image? GetMask()
    {
        if (uiStack is not { } stack || !stack.IsAlive() || !ReferenceEquals(transform.parent, stack.transform))
        {
            return null;
        }

        int below = transform.GetSiblingIndex() - 1;
        if (below < 0)
        {
            return null;
        }

        var child = stack.transform.GetChild(below);
        return child.name == MaskName ? child.sceneObject.GetComponent<Image>() : null;
    }

    /// <summary>Makes a new mask under the stack, stretched over it, just below this dialog.</summary>
    protected virtual Image CreateMask()
    {
        var stack = uiStack ?? throw new InvalidOperationException($"Dialog '{name}' has no stack to put its mask under.");
        var obj = SceneObject.Create<RectTransform>(MaskName, world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(stack.transform, worldPositionStays: false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        rt.localScale = Vector3.One;
        rt.SetSiblingIndex(transform.GetSiblingIndex());
        var image = obj.AddComponent<Image>();
        image.color = Settings.instance.dialogBkgColor;
        return image;
    }

    /// <summary>Takes over the covered dialog's mask or makes one, listens for taps on it, then plays the enter animation.</summary>
    protected override async Task OnEnter()
    {
        var stack = uiStack;
        Image? mask = null;
        if (stack?.topPanel is DialogPanel covered && covered.GetMask() is { } taken)
        {
            taken.transform.SetSiblingIndex(covered.transform.GetSiblingIndex());
            mask = taken;
        }
        else if (stack is not null)
        {
            mask = CreateMask();
            stack.defaultAnimation?.PlayDialogMaskEnterAnim(mask, null);
        }

        if (_tapMaskClose && mask is not null)
        {
            SubscribeTap(mask);
        }

        await base.OnEnter();
    }

    /// <summary>Hands the mask back to the dialog below, or removes it (after its fade), then plays the exit animation.</summary>
    protected override async Task OnExit()
    {
        var stack = uiStack;
        if (GetMask() is { } mask)
        {
            if (stack?.topPanel is DialogPanel uncovered && ReferenceEquals(uncovered.transform.parent, mask.transform.parent))
            {
                mask.transform.SetSiblingIndex(uncovered.transform.GetSiblingIndex());
            }
            else if (stack?.defaultAnimation is not { } animation)
            {
                Destroy(mask.sceneObject);
            }
            else
            {
                var maskObject = mask.sceneObject;
                animation.PlayDialogMaskExitAnim(mask, () => Destroy(maskObject));
            }
        }

        await base.OnExit();
    }

    protected override Task OnEnterBackground(UIPanel pushPanel)
    {
        _beCovered = true;
        return Task.CompletedTask;
    }

    protected override Task OnEnterForeground(UIPanel popPanel)
    {
        _beCovered = false;
        return Task.CompletedTask;
    }

    protected override void OnEnable()
    {
        if (_beDisabled)
        {
            _beDisabled = false;
            SetMaskAndUnderPanelActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (_beCovered && !isDestroyed && !isPendingDestroy)
        {
            _beDisabled = true;
            SetMaskAndUnderPanelActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_tapSubscriptions is { } triggers && _onMaskClick is { } handler)
        {
            foreach (var trigger in triggers)
            {
                if (trigger.IsAlive())
                {
                    trigger.pointerClick -= handler;
                }
            }

            triggers.Clear();
        }

        base.OnDestroy();
    }

    private void SubscribeTap(Image mask)
    {
        var trigger = PointerEventTrigger.Get(mask.sceneObject);
        _tapSubscriptions ??= new List<PointerEventTrigger>(1);
        if (_tapSubscriptions.Contains(trigger))
        {
            return;
        }

        _onMaskClick ??= _ =>
        {
            if (uiStack is { } s && s.IsAlive() && ReferenceEquals(s.topPanel, this))
            {
                Close();
            }
        };
        trigger.pointerClick += _onMaskClick;
        _tapSubscriptions.Add(trigger);
    }

    /// <summary>Shows or hides the stack's two children just below this dialog (indices below 0 are skipped).</summary>
    private void SetMaskAndUnderPanelActive(bool b)
    {
        var parent = transform.parent;
        if (parent is null || uiStack is not { } stack || !ReferenceEquals(parent, stack.transform))
        {
            return;
        }

        int i = transform.GetSiblingIndex();
        for (int k = i - 1; k >= i - 2 && k >= 0; k--)
        {
            parent.GetChild(k).sceneObject.SetActive(b);
        }
    }
}
