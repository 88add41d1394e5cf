/// <summary>The host's answer about an advertisement: its scene name and, for readiness, "true" when ready.</summary>
public class AdsBackInfo
{
    public string senceName = string.Empty;
    public string adsType = string.Empty;
}
