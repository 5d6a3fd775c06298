using Windstack.Platform.Scene;
using Windstack.Protocol;
using Windstack.Platform.Ui;

namespace Windstack.GamesServices;

/// <summary>
/// The client's sign-in screen over the game: the player types the name other players will
/// see. A name the rules refuse gets its reason on the screen and nothing else happens.
/// </summary>
public sealed class SignInScreen : Component
{
    public const string ObjectName = "SignInScreen";

    private string[] _words = ClientWords.English;
    private Action<string> _submit = _ => { };

    public TextField Field { get; private set; } = null!;

    /// <summary>Why the last name was refused; empty while there is nothing to say.</summary>
    public Label Message { get; private set; } = null!;

    public Button Confirm { get; private set; } = null!;

    public Button Cancel { get; private set; } = null!;

    /// <summary>Builds the screen on top of everything; <paramref name="submit"/> hears a name that passed the rules.</summary>
    public static SignInScreen Open(Engine engine, string[] words, Action<string> submit, Action cancel)
    {
        var root = UiKit.Cover(engine, ObjectName);
        var screen = root.AddComponent<SignInScreen>();
        screen._words = words;
        screen._submit = submit;

        var card = UiKit.Panel("Card", root, UiKit.Glass with { A = 1f }).Anchored(AnchorPreset.Centre, 640, 400);
        UiKit.Label("Title", card.GameObject, words[(int)ClientWord.SignInTitle], 34f, color: UiKit.Gold).Anchored(AnchorPreset.TopStretch, 0, 50, 30, 24);
        UiKit.Label("Prompt", card.GameObject, words[(int)ClientWord.SignInPrompt], 24f).Anchored(AnchorPreset.TopStretch, 0, 36, 30, 84);
        var field = new GameObject("NameField", card.GameObject).AddComponent<TextField>().Anchored(AnchorPreset.TopStretch, 0, 60, 60, 140);
        field.Placeholder = words[(int)ClientWord.NamePlaceholder];
        field.MaxLength = 40;
        field.Submitted = screen.TrySubmit;
        screen.Field = field;
        screen.Message = UiKit.Label("Message", card.GameObject, "", 22f, color: UiKit.Warning).Anchored(AnchorPreset.TopStretch, 0, 46, 30, 212);
        // "Not now" on the left, "Sign in" on the right; the main button comes first for the keyboard.
        var choice = UiKit.Row("Choice", card.GameObject, 20).Anchored(AnchorPreset.BottomStretch, 0, 66, 40, 40);
        screen.Confirm = UiKit.Button("ButtonSignIn", choice.GameObject, words[(int)ClientWord.SignIn], color: UiKit.Amber);
        // The field takes the name once the typing of the click's frame has reached it.
        screen.Confirm.AddListener(field.Submit);
        screen.Cancel = choice.Add(UiKit.Button("ButtonNotNow", choice.GameObject, words[(int)ClientWord.NotNow], color: UiKit.Jade));
        screen.Cancel.AddListener(cancel);
        choice.Add(screen.Confirm);
        root.GetComponent<Window>()!.OnEscape = cancel;
        return screen;
    }

    /// <summary>Says on the screen why the name was not taken, and lets the player try again.</summary>
    public void Refuse(ClientWord why)
    {
        Message.Text = _words[(int)why];
        Confirm.Interactable = true;
    }

    public void Close() => GameObject.Destroy();

    private void TrySubmit()
    {
        if (!Confirm.Interactable) return;
        if (NameRule.Check(Field.Text, out var name) is { } fault)
        {
            Refuse(fault switch
            {
                NameFault.NotText or NameFault.Empty => ClientWord.NameEmpty,
                NameFault.TooLong => ClientWord.NameTooLong,
                _ => ClientWord.NameControl,
            });
            return;
        }
        Message.Text = "";
        // One name at a time: the button waits until the store has answered.
        Confirm.Interactable = false;
        _submit(name);
    }
}
