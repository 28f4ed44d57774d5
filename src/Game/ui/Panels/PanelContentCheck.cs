using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.UI.Panels;

/// <summary>
/// Checks a panel's object template before it is written into content: the root carries a panel, the
/// panel's name makes a valid bundle name, and when the panel's animator has the enter or exit trigger
/// the stack fires, every state that trigger leads to plays a clip that raises the matching finish
/// event (without it the step would never end, and the stack would keep input off).
/// </summary>
public static class PanelContentCheck
{
    /// <summary>What is wrong with the template; empty when nothing is.</summary>
    public static IReadOnlyList<string> Check(SceneObject template, Settings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        settings ??= Settings.instance;
        var problems = new List<string>();
        string name = template.name;
        if (template.GetComponent<UIPanel>() is null)
        {
            problems.Add($"Panel template '{name}' has no panel component on its root.");
        }

        try
        {
            AddressablePanelFactory.BundleNameOf(name);
        }
        catch (ArgumentException ex)
        {
            problems.Add(ex.Message);
        }

        if (template.GetComponent<Animator>()?.controller is { } controller)
        {
            CheckTrigger(name, controller, settings.animatorEnterTriggerName, UIPanel.EnterFinishEvent, problems);
            CheckTrigger(name, controller, settings.animatorExitTriggerName, UIPanel.ExitFinishEvent, problems);
        }

        return problems;
    }

    /// <summary>Fails with every problem of the template.</summary>
    /// <exception cref="InvalidOperationException">The template has problems.</exception>
    public static void Validate(SceneObject template, Settings? settings = null)
    {
        var problems = Check(template, settings);
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, problems));
        }
    }

    private static void CheckTrigger(string panel, AnimatorController controller, string trigger, string finishEvent, List<string> problems)
    {
        bool isTrigger = false;
        foreach (var p in controller.parameters)
        {
            if (p.name == trigger && p.kind == AnimatorParameterKind.Trigger)
            {
                isTrigger = true;
            }
        }

        if (!isTrigger)
        {
            return; // the default animation plays instead
        }

        int leads = 0;
        foreach (var t in controller.anyStateTransitions)
        {
            leads += CheckTransition(panel, controller, t, trigger, finishEvent, problems);
        }

        foreach (var state in controller.states)
        {
            foreach (var t in state.transitions)
            {
                leads += CheckTransition(panel, controller, t, trigger, finishEvent, problems);
            }
        }

        if (leads == 0)
        {
            problems.Add($"Panel '{panel}': the animator trigger '{trigger}' leads to no state, so its step would never end.");
        }
    }

    private static int CheckTransition(string panel, AnimatorController controller, AnimatorTransition t, string trigger, string finishEvent, List<string> problems)
    {
        bool usesTrigger = false;
        foreach (var c in t.conditions)
        {
            if (c.parameter == trigger && c.mode == AnimatorConditionMode.If)
            {
                usesTrigger = true;
            }
        }

        if (!usesTrigger)
        {
            return 0;
        }

        AnimatorState? state = null;
        foreach (var s in controller.states)
        {
            if (s.name == t.destination)
            {
                state = s;
            }
        }

        bool raises = false;
        if (state?.clip is { } clip)
        {
            foreach (var e in clip.events)
            {
                if (e.functionName == finishEvent)
                {
                    raises = true;
                }
            }
        }

        if (!raises)
        {
            problems.Add($"Panel '{panel}': the state '{t.destination}' that trigger '{trigger}' plays has no clip event '{finishEvent}', so its step would never end.");
        }

        return 1;
    }
}
