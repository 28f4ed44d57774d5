using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The first-run guide: a full-screen overlay of four steps over the home screen, advanced by one next
/// button. The template shows step 0 and hides the others; the first click moves to step 1, the second
/// hides step 1's bubble and highlight and adds step 2 beside it, the third shows step 3 alone, the
/// fourth closes the guide, and later clicks do nothing.
/// </summary>
public sealed class NoviceGuidePanel : UIPanel
{
    /// <summary>The number of steps.</summary>
    public const int StepCount = 4;

    private Button? _nextBtn;
    private SceneObject?[] _guides = new SceneObject?[StepCount];
    private SceneObject? _secondGuideBubble;
    private SceneObject? _secondGuideHighlight;

    [RuntimeOnly]
    private int _nextBtnClickCnt;

    public Button? nextBtn { get => _nextBtn; set => _nextBtn = value; }

    /// <summary>The four steps, in order.</summary>
    public SceneObject?[] guides { get => _guides; set => _guides = value ?? new SceneObject?[StepCount]; }

    public SceneObject? secondGuideBubble { get => _secondGuideBubble; set => _secondGuideBubble = value; }

    public SceneObject? secondGuideHighlight { get => _secondGuideHighlight; set => _secondGuideHighlight = value; }

    /// <summary>How many times the next button was clicked.</summary>
    public int nextBtnClickCnt => _nextBtnClickCnt;

    /// <summary>One click of the next button.</summary>
    public void Next()
    {
        int count = _nextBtnClickCnt++;
        switch (count)
        {
            case 0:
                Show(0, false);
                Show(1, true);
                break;
            case 1:
                _secondGuideBubble?.SetActive(false);
                _secondGuideHighlight?.SetActive(false);
                Show(2, true);
                break;
            case 2:
                Show(1, false);
                Show(2, false);
                Show(3, true);
                break;
            case 3:
                Close();
                break;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _nextBtn?.onClick.AddListener(Next);
    }

    private void Show(int step, bool on)
    {
        if (step < _guides.Length && _guides[step] is { } guide && guide.IsAlive())
        {
            guide.SetActive(on);
        }
    }
}
