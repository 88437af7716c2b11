using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>Receives the dancer's animation events: counts them and shows the count and the last state on a label.</summary>
internal sealed class DemoBeatCounter : Behaviour
{
    public TextLabel? Label;

    /// <summary>Events received so far.</summary>
    public int Beats { get; private set; }

    /// <summary>The state named by the last event.</summary>
    public string LastState { get; private set; } = "";

    private void OnBeat(string state)
    {
        Beats++;
        LastState = state;
        if (Label is not null) Label.Text = $"Animation events: {Beats} ({state})";
    }
}
