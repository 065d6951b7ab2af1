/*
 * Verb of a request; Get, being zero, is the default.
 */
namespace game.Net;

public enum MethodType
{
    Get = 0,
    Post = 1,
}
