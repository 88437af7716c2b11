using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>A transformation raise of a character, as a chapter end gives it: the next time the character takes the
/// map, its avatar shows the symbol of the new level.</summary>
public static class TransformationRaise
{
    /// <summary>Raises <paramref name="perso"/> one level and returns the picture prefix its symbol must show.</summary>
    public static string Raise(eMainPerso perso)
    {
        KstQueries.incrementTransfoLevel(perso);
        var level = Math.Min(4, KstSaveManager.getSaveState()!.getTransfoLevel(perso));
        return (perso == eMainPerso.thesee ? "the_" : "ast_") + level + "_";
    }

    /// <summary>Plays until the avatar is on screen with a picture of <paramref name="prefix"/>.</summary>
    public static void ExpectShown(PlaythroughGame game, string prefix)
        => game.PlayUntil(() => GameView.Avatar?.symbol is { } symbol && symbol.isVisible()
            && symbol.spriteRenderer?.Sprite?.Name.Split('/')[^1].StartsWith(prefix, StringComparison.Ordinal) == true,
            $"the avatar showing its {prefix}* symbol", 60f);
}
