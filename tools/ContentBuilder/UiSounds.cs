using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// Gives a template its UI sound effects: the panel on its root sounds as it begins to enter and to exit
/// (the names given, "panel_open" and "panel_close" unless told otherwise; empty for none), and every
/// button and toggle in it, active or not, clicks ("click"). Controls that already sound on their own
/// are left silent: a song row's unlock buttons (the home screen sounds the unlock) and its favourite
/// toggle (the home screen sounds the favourite), and whatever the caller lists. Applying it twice
/// changes nothing.
/// </summary>
public static class UiSounds
{
    /// <summary>A template builder that runs <paramref name="build"/> and then adds the sound effects (see <see cref="AddTo"/>).</summary>
    public static Action<SceneObject> With(Action<SceneObject> build, string enter = SoundEffectNames.PanelOpen, string exit = SoundEffectNames.PanelClose)
    {
        ArgumentNullException.ThrowIfNull(build);
        return template =>
        {
            build(template);
            AddTo(template, enter, exit);
        };
    }

    /// <summary>Adds the sound effects to <paramref name="template"/> and returns it.</summary>
    public static SceneObject AddTo(SceneObject template, string enter = SoundEffectNames.PanelOpen, string exit = SoundEffectNames.PanelClose, params Component[] silent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(silent);
        if (template.GetComponent<UIPanel>() is not null && (enter.Length > 0 || exit.Length > 0) && template.GetComponent<UIPanelSoundEffect>() is null)
        {
            var panel = template.AddComponent<UIPanelSoundEffect>();
            panel.enterSoundName = enter;
            panel.exitSoundName = exit;
        }

        var quiet = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in silent)
        {
            quiet.Add(c.sceneObject);
        }

        foreach (var group in template.GetComponentsInChildren<PlayGameBtnGroup>(includeInactive: true))
        {
            AddIfAny(quiet, group.gemUnlockBtn);
            AddIfAny(quiet, group.adUnlockBtn);
        }

        foreach (var row in template.GetComponentsInChildren<UnitSong>(includeInactive: true))
        {
            AddIfAny(quiet, row.favoriteToggle);
        }

        foreach (var control in template.GetComponentsInChildren<UIControl>(includeInactive: true))
        {
            if (control is not (Button or Toggle))
            {
                continue;
            }

            var obj = control.sceneObject;
            if (!quiet.Contains(obj) && obj.GetComponent<UIClickSoundEffect>() is null)
            {
                obj.AddComponent<UIClickSoundEffect>().soundName = SoundEffectNames.Click;
            }
        }

        return template;
    }

    private static void AddIfAny(HashSet<SceneObject> set, Component? c)
    {
        if (c is not null)
        {
            set.Add(c.sceneObject);
        }
    }
}
