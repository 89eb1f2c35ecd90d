/*
 * Separates profile icons from borders, which are looked up and loaded apart.
 */
namespace VaskKrevlin.Game.Presentation;

public enum ProfileCosmeticType : byte
{
    Icon = 0,
    Border = 1,
}
