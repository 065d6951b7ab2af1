using Engine.Platform;

namespace Game.Tests.Screens;

/// <summary>The links the game hands to the system while it lives (none reaches a real browser).</summary>
public sealed class OpenedLinks : IDisposable
{
    private readonly Action<string, string> oldLauncher = Application.urlLauncher;

    public OpenedLinks() => Application.urlLauncher = (_, url) => Urls.Add(url);

    public List<string> Urls { get; } = new();

    public void Dispose() => Application.urlLauncher = oldLauncher;
}
