using Quarrytide.Engine;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The menu's link buttons: share the game, the fan page, the store's developer page and the developer's page,
/// each opened in the system's browser. The four addresses are settings of the menu scene's data; a link left
/// empty there opens nothing. The share link's texts are URL-escaped, and only http and https links are ever
/// opened.
/// </summary>
public sealed class VK : Component
{
    public const string ShareTitle = "Quarrytide";
    public const string ShareDescription = "Привет я играю в эту игру! Присоединяйся!(Multyplayer) ";

    /// <summary>The social network's share endpoint (mobile site).</summary>
    public string ShareEndpoint = "";

    /// <summary>The game's fan page on the same social network.</summary>
    public string FanPage = "";

    /// <summary>The store's developer page; also the link that is shared.</summary>
    public string StorePage = "";

    /// <summary>The developer's personal page on a photo-sharing network.</summary>
    public string PersonalPage = "";

    /// <summary>The share link: the endpoint with "url", "title" and "description" in this order, each escaped.</summary>
    public string ShareLink() =>
        ShareEndpoint + (ShareEndpoint.Contains('?') ? "&" : "?")
        + "url=" + Uri.EscapeDataString(StorePage)
        + "&title=" + Uri.EscapeDataString(ShareTitle)
        + "&description=" + Uri.EscapeDataString(ShareDescription);

    public void Vkshare() => Open(ShareLink());

    public void OpenURL() => Open(FanPage);

    public void OpenDeveloperAccountGames() => Open(StorePage);

    public void OpenDeveloperInstagram() => Open(PersonalPage);

    private void Open(string url)
    {
        if (Platform.Of(Host).OpenUrl(url)) Log.Info("Opening " + url);
        else Log.Warning($"Not opened: \"{url}\" is not an http or https link");
    }
}
