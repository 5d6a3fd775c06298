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
        var root = Widgets.Cover(engine, ObjectName);
        var screen = root.AddComponent<SignInScreen>();
        screen._words = words;
        screen._submit = submit;

        var card = Widgets.Panel("Card", root, Widgets.Glass);
        card.PlaceBox(0.5f, 0.5f, 640, 400);
        Widgets.Label("Title", card.GameObject, words[(int)ClientWord.SignInTitle], 34f, color: Widgets.Gold).Place(0, 0, 1, 0, 30, 24, -30, 74);
        Widgets.Label("Prompt", card.GameObject, words[(int)ClientWord.SignInPrompt], 24f).Place(0, 0, 1, 0, 30, 84, -30, 120);
        var field = new GameObject("NameField", card.GameObject).AddComponent<TextField>();
        field.Place(0, 0, 1, 0, 60, 140, -60, 200);
        field.Placeholder = words[(int)ClientWord.NamePlaceholder];
        field.MaxLength = 40;
        field.Submitted = screen.TrySubmit;
        screen.Field = field;
        screen.Message = Widgets.Label("Message", card.GameObject, "", 22f, color: Widgets.Warning);
        screen.Message.Place(0, 0, 1, 0, 30, 212, -30, 258);
        screen.Confirm = Widgets.Button("ButtonSignIn", card.GameObject, words[(int)ClientWord.SignIn], Widgets.Amber);
        screen.Confirm.Place(0.5f, 1, 1, 1, 10, -106, -40, -40);
        // The field takes the name once the typing of the click's frame has reached it.
        screen.Confirm.AddListener(field.Submit);
        screen.Cancel = Widgets.Button("ButtonNotNow", card.GameObject, words[(int)ClientWord.NotNow], Widgets.Jade);
        screen.Cancel.Place(0, 1, 0.5f, 1, 40, -106, -10, -40);
        screen.Cancel.AddListener(cancel);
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
