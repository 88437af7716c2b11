/*
 * Numbers the endings 0 to 7; FIN_3, unlike FIN_1 and FIN_2, has no _ast_the variant.
 */
namespace Kestrane.Game.State;

/// <summary>The eight game endings.</summary>
public enum eGameEnd
{
    FIN_1_the = 0,
    FIN_1_ast = 1,
    FIN_1_ast_the = 2,
    FIN_2_the = 3,
    FIN_2_ast = 4,
    FIN_2_ast_the = 5,
    FIN_3_the = 6,
    FIN_3_ast = 7,
}
