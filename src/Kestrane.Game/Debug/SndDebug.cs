/*
 * Plays a set of audio sources side by side and controls which are heard by muting, not stopping,
 * so a muted one keeps running. Call init before using the track controls: it starts the sources
 * and sizes the state and button arrays. A source is heard only when the panel flag and its own
 * state both allow it, and applyTrackMute combines the two. The previous and next buttons are
 * separate: they move an index through the playlist and show that clip's name without playing it.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Sound;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Developer panel for parallel music tracks: they play muted together, one button unmutes them, per-track buttons
/// mute or sound each track and a previous/next selector moves through a playlist, showing the chosen clip's name.
/// </summary>
public class SndDebug : SndObject
{
    public const string TrackVolParamBase = "debug_musicTrack";
    public const string TrackLabelRoutineName = "trackLabelAnimation";
    public const float TrackLabelSeconds = 2f;

    public string trackVolParamPrefix = "";
    public string trackVolParamSuffix = "";
    public bool isDebugActive = true;
    public GameObject? trackLabelObject;
    public TextLabel? trackLabel;
    public Sprite? muteIcon;
    public Sprite? unmuteIcon;
    public Image? muteButtonImage;
    public AudioClip[] musicPlaylist = [];
    public AudioClip[] parallelTracks = [];
    public AudioSource[] parallelTracksSources = [];
    public Image[] parallelTracksMuteBtnImages = [];

    public bool[] parallelTrackStates = [];
    public Button?[] parallelTrackBtns = [];
    public Routine?[] fadeRoutines = [];
    public int currentTrackIndex;

    private bool _isMuted = true;
    private Routine? _trackLabelRoutine;

    public override void build()
    {
        base.build();
        if (trackLabel is not null) trackLabel.Text = "";
        trackLabelObject?.SetActive(false);
    }

    /// <summary>
    /// The buttons of single tracks can be pressed only while the panel is unmuted. The tracks' own
    /// states are left alone, so unmuting brings back the same selection.
    /// </summary>
    public bool IsMuted
    {
        get => _isMuted;
        set
        {
            _isMuted = value;
            for (var i = 0; i < parallelTracksSources.Length; i++) applyTrackMute(i);
            foreach (var btn in parallelTrackBtns)
                if (btn is not null) btn.Interactable = !value;
            if (muteButtonImage is not null) muteButtonImage.Sprite = value ? muteIcon : unmuteIcon;
            Kestrane.Platform.Logging.Log.Info("Music tracks " + (value ? "muted" : "unmuted"));
        }
    }

    public void init()
    {
        if (muteButtonImage is not null) muteButtonImage.Sprite = muteIcon;
        for (var i = 0; i < parallelTracksSources.Length; i++)
        {
            var source = parallelTracksSources[i];
            if (i < parallelTracks.Length) source.Clip = parallelTracks[i];
            source.Play();
            source.Mute = true;
        }
        // Every track starts on, so the first unmute of the panel sounds them all.
        parallelTrackStates = new bool[parallelTracksSources.Length];
        Array.Fill(parallelTrackStates, true);
        fadeRoutines = new Routine?[parallelTracksSources.Length];
        // Sized by the images, not the sources; the two counts may differ, hence the range checks
        // in toggleTrack and applyTrackMute.
        parallelTrackBtns = new Button?[parallelTracksMuteBtnImages.Length];
        for (var i = 0; i < parallelTracksMuteBtnImages.Length; i++)
        {
            var btn = parallelTracksMuteBtnImages[i].GetComponent<Button>();
            parallelTrackBtns[i] = btn;
            if (btn is not null) btn.Interactable = false;
        }
        Kestrane.Platform.Logging.Log.Info("Music tracks: " + parallelTracksSources.Length + " playing, muted");
    }

    public void onMuteBtnTouched() => toggleMuteState();

    public void toggleMuteState() => IsMuted = !IsMuted;

    public void onTrackMuteBtnTouched(int id) => toggleTrack(id);

    /// <summary>The track buttons' form: the track number as text.</summary>
    public void onTrackMuteBtnTouched(string id)
    {
        if (int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) toggleTrack(n);
        else Debug.LogError("SndDebug: \"" + id + "\" is not a track number", this);
    }

    /// <summary>
    /// Before init the state array is empty; the second test keeps a panel without sources from
    /// counting as initialized.
    /// </summary>
    public bool isInitialized() => parallelTrackStates.Length == parallelTracksSources.Length && parallelTracksSources.Length > 0;

    /// <summary>Flips track <paramref name="id"/> (counted from 1) and shows its state on its button; levels are not changed.</summary>
    public void toggleTrack(int id)
    {
        var i = id - 1;
        // Track 1 is index 0. Zero, negative or too large numbers are ignored, as is every number
        // while the state array is empty.
        if (i < 0 || i >= parallelTrackStates.Length) return;
        if (i < fadeRoutines.Length && fadeRoutines[i] is { } running)
        {
            StopRoutine(running);
            fadeRoutines[i] = null;
        }
        // Reads the state before the flip below: a track that is on is about to go off and gets
        // the mute icon. Swapping the two lines would reverse the icons.
        if (i < parallelTracksMuteBtnImages.Length) parallelTracksMuteBtnImages[i].Sprite = parallelTrackStates[i] ? muteIcon : unmuteIcon;
        parallelTrackStates[i] = !parallelTrackStates[i];
        applyTrackMute(i);
    }

    // A track sounds while the panel is unmuted and its own state is on.
    private void applyTrackMute(int i)
    {
        if (i >= parallelTracksSources.Length) return;
        // A track without a recorded state follows the panel flag alone.
        parallelTracksSources[i].Mute = _isMuted || (i < parallelTrackStates.Length && !parallelTrackStates[i]);
    }

    /// <summary>The mixer parameter a track's level would follow.</summary>
    public static string getTrackVolParam(int id) => TrackVolParamBase + id + "Vol";

    public void onPrevBtnTouched() => moveTrack(-1);

    public void onNextBtnTouched() => moveTrack(+1);

    private void moveTrack(int step)
    {
        if (musicPlaylist.Length == 0) return;
        // The remainder of a negative number is not positive in C#, so the length is added: with 5
        // clips, one step back from 0 gives -1 + 5 = 4, and one step on from 4 gives 0.
        currentTrackIndex = ((currentTrackIndex + step) % musicPlaylist.Length + musicPlaylist.Length) % musicPlaylist.Length;
        displayCurrentTrackLabel();
    }

    public void playTrack(int index) => displayCurrentTrackLabel();

    public void displayCurrentTrackLabel()
    {
        // The earlier routine's timer would otherwise hide the label too soon, cutting short the
        // new clip's two seconds.
        if (_trackLabelRoutine is not null) StopRoutine(_trackLabelRoutine);
        _trackLabelRoutine = StartRoutine(trackLabelAnimation());
    }

    private IEnumerator trackLabelAnimation()
    {
        if (trackLabel is not null && currentTrackIndex < musicPlaylist.Length) trackLabel.Text = musicPlaylist[currentTrackIndex].Name;
        trackLabelObject?.SetActive(true);
        yield return new WaitForSeconds(TrackLabelSeconds);
        trackLabelObject?.SetActive(false);
        // Cleared so the next call does not stop a routine that has already ended.
        _trackLabelRoutine = null;
    }
}
