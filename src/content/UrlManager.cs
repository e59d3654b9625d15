using Kestrine;

namespace Quenlith.Content;

/// <summary>Opens web links and phone numbers through the platform's URL opener; bound to buttons in the scene data.</summary>
public class UrlManager : Component
{
    /// <summary>Opens the link exactly as given. Frame thread.</summary>
    public void onClickUrl(string link)
    {
        UrlOpener.Open(link);
    }

    /// <summary>Opens the number exactly as given; a call needs a complete "tel:" address. Frame thread.</summary>
    public void phnCall(string no)
    {
        UrlOpener.Open(no);
    }
}
