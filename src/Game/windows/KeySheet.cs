using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The sheet of every key in the player's language: F1 or ? opens it over anything, and closes it again.</summary>
public class KeySheet : Component
{
    public GameObject? Sheet;

    public Label? Title;

    public Label[] KeyLabels = [];

    public Label[] WhatLabels = [];

    protected override void Update()
    {
        if (Sheet == null) return;
        var input = Engine.Input;
        // A ? typed while a window with a text field is on top is that field's.
        var question = input.Typed.Contains('?') && Window.Top(Engine)?.GetComponentInChildren<TextField>() == null;
        if (!input.WentDownAnywhere(Key.F1) && !question) return;
        if (Sheet.ActiveSelf) Sheet.SetActive(false);
        else Open();
    }

    public void Open()
    {
        if (Sheet == null) return;
        var language = Engine.System.Language;
        if (Title != null) Title.Text = PlayWords.KeysTitle(language);
        var lines = PlayWords.Keys(language);
        for (var i = 0; i < KeyLabels.Length && i < WhatLabels.Length; i++)
        {
            KeyLabels[i].Text = i < lines.Count ? lines[i].Keys : "";
            WhatLabels[i].Text = i < lines.Count ? lines[i].What : "";
        }
        Sheet.SetActive(true);
    }
}
