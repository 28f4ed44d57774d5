using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Sdk.GamesServices;

/// <summary>
/// The games service's sign-in dialog, drawn over the game on a canvas of its own above every other
/// (<see cref="SortingOrder"/>): a dimmed backdrop that takes every press, a card with the account's
/// name, and the buttons "Sign in" and "Cancel". Either button closes it and answers once; so does
/// <see cref="Answer"/>, which tests and the service's own shutdown use.
/// </summary>
public sealed class SignInDialog : Behaviour
{
    /// <summary>The dialog's canvas order: above the game's canvases and its toast layer.</summary>
    public const int SortingOrder = 32000;

    /// <summary>The name of the dialog's root object.</summary>
    public const string ObjectName = "Games service sign-in";

    private static readonly Color _backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color _card = new(0.98f, 0.98f, 0.99f, 1f);
    private static readonly Color _ink = new(0.13f, 0.14f, 0.16f, 1f);
    private static readonly Color _muted = new(0.38f, 0.4f, 0.45f, 1f);
    private static readonly Color _accent = new(0.1f, 0.45f, 0.9f, 1f);
    private static readonly Color _quiet = new(0.88f, 0.89f, 0.92f, 1f);

    private Action<bool>? _onAnswer;

    /// <summary>The button that signs in.</summary>
    public Button signInButton { get; private set; } = null!;

    /// <summary>The button that cancels the sign-in.</summary>
    public Button cancelButton { get; private set; } = null!;

    /// <summary>The account's name as the dialog shows it.</summary>
    public Text accountText { get; private set; } = null!;

    /// <summary>Whether the dialog is still waiting for its answer.</summary>
    public bool isOpen => _onAnswer is not null;

    /// <summary>Builds the dialog in <paramref name="world"/> (on its main thread) for the account; <paramref name="onAnswer"/> gets true for "Sign in", false for "Cancel".</summary>
    public static SignInDialog Show(World world, string accountName, Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(accountName);
        ArgumentNullException.ThrowIfNull(onAnswer);
        var root = SceneObject.Create<RectTransform>(ObjectName, world);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(540f, 960f);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasGroup>();
        var rootRect = (RectTransform)root.transform;

        var backdrop = Node("Backdrop", rootRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.sceneObject.AddComponent<Image>().color = _backdrop;

        var card = Node("Card", rootRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, -120f), new Vector2(200f, 120f));
        card.sceneObject.AddComponent<Image>().color = _card;
        Label("Title", card, new Vector2(24f, -62f), new Vector2(-24f, -20f), "Sign in to your account", 20, FontStyle.Bold, _ink);
        Label("Hint", card, new Vector2(24f, -96f), new Vector2(-24f, -66f), "Your progress will be saved with it.", 15, FontStyle.Normal, _muted);
        var account = Label("Account", card, new Vector2(24f, -140f), new Vector2(-24f, -104f), accountName, 18, FontStyle.Bold, _accent);

        var dialog = root.AddComponent<SignInDialog>();
        dialog._onAnswer = onAnswer;
        dialog.accountText = account;
        dialog.cancelButton = ButtonAt("Cancel", card, new Vector2(24f, 20f), "Cancel", _quiet, _ink);
        dialog.signInButton = ButtonAt("Sign in", card, new Vector2(212f, 20f), "Sign in", _accent, _card);
        dialog.cancelButton.onClick.AddListener(() => dialog.Answer(false));
        dialog.signInButton.onClick.AddListener(() => dialog.Answer(true));
        root.SetActive(true);
        return dialog;
    }

    /// <summary>Closes the dialog with an answer; only the first answer counts.</summary>
    public void Answer(bool signIn)
    {
        var answer = _onAnswer;
        _onAnswer = null;
        if (answer is null)
        {
            return;
        }

        Destroy(sceneObject);
        answer(signIn);
    }

    protected override void OnDestroy()
    {
        // Destroyed without an answer (its scene went away): the sign-in counts as cancelled.
        var answer = _onAnswer;
        _onAnswer = null;
        answer?.Invoke(false);
    }

    private static RectTransform Node(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.world);
        var rect = (RectTransform)obj.transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        rect.localScale = Vector3.One;
        return rect;
    }

    // A text across the card's width, placed from its top edge.
    private static Text Label(string name, RectTransform card, Vector2 offsetMin, Vector2 offsetMax, string value, int size, FontStyle style, Color color)
    {
        var rect = Node(name, card, new Vector2(0f, 1f), new Vector2(1f, 1f), offsetMin, offsetMax);
        var text = rect.sceneObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.alignment = Alignment.MiddleLeft;
        text.raycastTarget = false;
        return text;
    }

    // A 164 x 48 button placed from the card's bottom-left corner.
    private static Button ButtonAt(string name, RectTransform card, Vector2 at, string caption, Color fill, Color ink)
    {
        var rect = Node(name, card, Vector2.Zero, Vector2.Zero, at, at + new Vector2(164f, 48f));
        var image = rect.sceneObject.AddComponent<Image>();
        image.color = fill;
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Node("Text", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<Text>();
        label.text = caption;
        label.fontSize = 18;
        label.fontStyle = FontStyle.Bold;
        label.color = ink;
        label.alignment = Alignment.MiddleCenter;
        label.raycastTarget = false;
        return button;
    }
}
