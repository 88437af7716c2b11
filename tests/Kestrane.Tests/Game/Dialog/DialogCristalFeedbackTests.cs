/*
 * Checks that the feedback for a long touch plays forward at a speed matched to the touch, then
 * runs back from where it stopped. The first test builds an animator by hand with clips of known
 * length, so the speeds can be calculated. The second takes the feedback from the game's content
 * and follows its sprite from hidden to visible and back.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Game.Media;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogCristalFeedbackTests
{
    [Fact]
    public void TheFeedbackRunsForTheLongTouch_AndReversesFromTheMirroredPoint()
    {
        using var game = new GameHarness();
        var holder = new GameObject("[feedback]");
        // The holder stays inactive while it is put together, so the components wake with the
        // controller already in place.
        holder.SetActive(false);
        var animator = holder.AddComponent<Animator>();
        AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type) => new() { Name = name, Type = type };
        animator.Controller = MediaRig.Controller("feedback",
            [Param("Start", AnimatorControllerParameterType.Trigger), Param("End", AnimatorControllerParameterType.Trigger),
             Param("Speed", AnimatorControllerParameterType.Float), Param("SpeedReverse", AnimatorControllerParameterType.Float)],
            ("CristalFeedback", 1.5f, false), ("CristalFeedbackReverse", 1.5f, false));
        var feedback = holder.AddComponent<DialogCristalFeedback>();
        holder.SetActive(true);
        game.Step(4);

        feedback.onLongTouchStart();
        Assert.Equal(1.5f, feedback.animDuration);
        // Speed is clip length over wanted duration: a 1.5 s clip stretched over 2 s gives 0.75.
        // The way back is fitted into 0.2 s, hence 7.5.
        Assert.Equal(1.5f / 2f, animator.GetFloat(DialogCristalFeedback.Speed), 4);
        // Stopping 0.3 into the forward clip must start the reverse one at 1 - 0.3 = 0.7, where
        // the picture is the same, so there is no visible jump.
        animator.Play("CristalFeedback", 0, 0.3f);
        feedback.onLongTouchEnd();
        Assert.Equal(1.5f / 0.2f, animator.GetFloat(DialogCristalFeedback.SpeedReverse), 3);
        var reverse = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(reverse.IsName("CristalFeedbackReverse"));
        Assert.Equal(0.7f, reverse.NormalizedTime, 2);
    }

    [Fact]
    public void TheDialogModulesFeedback_IsHiddenUntilALongTouch_ThenShowsAndFadesBack()
    {
        using var game = new ContentGame();
        game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var feedback = qh.gc<DialogCristalFeedback>();
        Assert.NotNull(feedback);
        game.Runtime.StepFrames(10, TestRuntime.Frame);
        var sprite = feedback.spriteRenderer!;
        var animator = feedback.animator!;
        Assert.Equal(0f, sprite.Color.A);

        feedback.onLongTouchStart();
        Assert.Equal(1f, feedback.animDuration);
        game.Runtime.StepFrames(60, TestRuntime.Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(DialogCristalFeedback.ClipName));
        Assert.InRange(sprite.Color.A, 0.1f, 0.85f);
        feedback.onLongTouchEnd();
        // Enough frames for the fast return to finish and for the animator to reach its idle
        // state, where the sprite is fully transparent.
        game.Runtime.StepFrames(60, TestRuntime.Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("CristalFeedbackIdle"));
        Assert.Equal(0f, sprite.Color.A);
    }
}
