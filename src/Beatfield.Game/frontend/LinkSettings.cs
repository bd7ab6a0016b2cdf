namespace Beatfield.Game.frontend;

/// <summary>Where the contact mail and the store buttons lead: the support addresses and store links per
/// platform. The desktop, like a development build, takes the iOS address and the iOS store page.
/// Settings: the environment can name others (BEATFIELD_CONTACT_MAIL, BEATFIELD_STORE_LINK).</summary>
public sealed record LinkSettings
{
    public string SupportMailIOS { get; init; } = "support@beatfield.example";
    public string SupportMailAndroid { get; init; } = "support-android@beatfield.example";
    public string StoreLinkIOS { get; init; } = "https://beatfield.example/store/ios";
    public string StoreLinkAndroid { get; init; } = "https://beatfield.example/store/android";
    public string StorePageIOS { get; init; } = "https://beatfield.example/store";

    public static LinkSettings Default { get; } = new();

    /// <summary>The defaults with what the environment sets; a value that is not a plain address or an
    /// https link is ignored (and said so in <paramref name="problems"/>).</summary>
    public static LinkSettings FromEnvironment(List<string>? problems = null)
    {
        var s = new LinkSettings();
        var mail = Environment.GetEnvironmentVariable("BEATFIELD_CONTACT_MAIL");
        if (!string.IsNullOrEmpty(mail))
        {
            if (IsPlainAddress(mail)) s = s with { SupportMailIOS = mail };
            else problems?.Add("BEATFIELD_CONTACT_MAIL is not a plain mail address; the default is used");
        }
        var store = Environment.GetEnvironmentVariable("BEATFIELD_STORE_LINK");
        if (!string.IsNullOrEmpty(store))
        {
            if (store.StartsWith("https://", StringComparison.Ordinal) && LinkPolicy.IsAllowed(store, out _)) s = s with { StorePageIOS = store };
            else problems?.Add("BEATFIELD_STORE_LINK is not an https link; the default is used");
        }
        return s;
    }

    /// <summary>One address, nothing that would add fields to the mail link (?, &amp;, #, spaces).</summary>
    public static bool IsPlainAddress(string address)
    {
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (var c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '?' or '&' or '#' or '/' or ':' or '%' or '<' or '>' or '"' or ',' or ';') return false;
        return true;
    }
}

/// <summary>The device lines of the contact mail, from the host (operating system, app version, model).</summary>
public sealed record DeviceTexts(string OperatingSystem, string AppVersion, string Model)
{
    public static DeviceTexts Headless { get; } = new("headless", "0.1.0", "headless");
}
