namespace Ad.Data;

/// <summary>A key and a value of the ad framework's data.</summary>
public class AdData
{
    public string key { get; set; } = "";

    public string value { get; set; } = "";
}
