using Kestrane.Platform.Animation;

namespace Kestrane.Game.Media;

public static class AnimatorExtensions
{
    /// <summary>Whether one of the animator's parameters is named exactly <paramref name="paramName"/>.</summary>
    public static bool hasParameter(this Animator animator, string paramName)
    {
        foreach (var parameter in animator.Parameters)
            if (string.Equals(parameter.Name, paramName, StringComparison.Ordinal)) return true;
        return false;
    }
}
