using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Binds the control on its own object to a public method of <see cref="Target"/>, named <see cref="Method"/>: a button
/// calls it with no argument, or with <see cref="Argument"/> when the method takes one text; a toggle passes its new
/// state, a slider its value, a dropdown its index. A method that does not exist with that form is logged as an error.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class UiCallBinding : Behaviour
{
    /// <summary>The component whose method is called.</summary>
    public Component? Target { get; set; }

    /// <summary>The public instance method called.</summary>
    public string Method { get; set; } = "";

    /// <summary>The text a button passes to a method taking one text.</summary>
    public string Argument { get; set; } = "";

    /// <summary>A control was bound.</summary>
    public bool IsBound { get; private set; }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        if (Target is null || Method.Length == 0)
        {
            Logging.Log.Error($"UiCallBinding on '{GameObject.Name}' has no target or no method.", this);
            return;
        }
        if (GameObject.GetComponent<Button>() is { } button) bindButton(button);
        else if (GameObject.GetComponent<Toggle>() is { } toggle) bind(toggle.OnValueChanged);
        else if (GameObject.GetComponent<Slider>() is { } slider) bind(slider.OnValueChanged);
        else if (GameObject.GetComponent<Dropdown>() is { } dropdown) bind(dropdown.OnValueChanged);
        else Logging.Log.Error($"UiCallBinding on '{GameObject.Name}' finds no button, toggle, slider or dropdown.", this);
    }

    private void bindButton(Button button)
    {
        if (find(typeof(string)) is { } withText)
        {
            var call = withText.CreateDelegate<Action<string>>(Target);
            var argument = Argument;
            button.OnClick.AddListener(() => call(argument));
            IsBound = true;
        }
        else if (find() is { } plain)
        {
            button.OnClick.AddListener(plain.CreateDelegate<Action>(Target));
            IsBound = true;
        }
        else missing("()");
    }

    private void bind<T>(UiEvent<T> uiEvent)
    {
        if (find(typeof(T)) is { } method)
        {
            uiEvent.AddListener(method.CreateDelegate<Action<T>>(Target));
            IsBound = true;
        }
        else missing("(" + typeof(T).Name + ")");
    }

    private MethodInfo? find(params Type[] parameters)
    {
        var method = Target!.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, parameters);
        return method is { ReturnType: var r } && r == typeof(void) ? method : null;
    }

    private void missing(string form) =>
        Logging.Log.Error($"UiCallBinding on '{GameObject.Name}': {Target!.GetType().Name} has no public method {Method}{form}.", this);
}
