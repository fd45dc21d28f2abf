namespace Orvex.Groundwork;

/// <summary>One paid impression, as reported by the ad-mediation layer's revenue event.</summary>
public sealed class AdData
{
    public float revenue;
    public string country_code = "";
    public string network_name = "";
    public string ad_unit_id = "";
    public string network_placement = "";
    public string placement = "";
    public string creative_id = "";
}
