/*
 * String constants numbered consecutively from 501 to 508 are compiled into their users, so
 * assemblies that use them need rebuilding after a change.
 */
namespace game.Net;

/// <summary>Source codes of currency changes.</summary>
public static class BICurrency
{
    public const string Pass = "501";
    public const string Wheel = "502";
    public const string Flip = "503";
    public const string Scratch = "504";
    public const string Sigin = "505";
    public const string Cash = "506";
    public const string Extra = "507";
    public const string Level = "508";
}
