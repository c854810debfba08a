namespace Voxa.Engine.Services.Ads;

/// <summary>One ad request: the targeting keywords it carries.</summary>
public sealed class AdRequest
{
    private AdRequest(List<string> keywords)
    {
        Keywords = keywords;
    }

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> keywords = new();

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new(new List<string>(keywords));
    }
}

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>Settings that apply to every request: the child-directed tag and the test devices.</summary>
public sealed class RequestConfiguration
{
    private RequestConfiguration(TagForChildDirectedTreatment tag, List<string> testDeviceIds)
    {
        TagForChildDirectedTreatment = tag;
        TestDeviceIds = testDeviceIds;
    }

    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; }

    public IReadOnlyList<string> TestDeviceIds { get; }

    public sealed class Builder
    {
        private TagForChildDirectedTreatment tag = TagForChildDirectedTreatment.Unspecified;
        private List<string> ids = new();

        public Builder SetTagForChildDirectedTreatment(TagForChildDirectedTreatment value)
        {
            tag = value;
            return this;
        }

        public Builder SetTestDeviceIds(List<string> testDeviceIds)
        {
            ids = new List<string>(testDeviceIds);
            return this;
        }

        public RequestConfiguration Build() => new(tag, ids);
    }
}

/// <summary>What the service says once it has started.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready)
    {
        IsReady = ready;
    }

    public bool IsReady { get; }
}

/// <summary>Size of a banner; the standard one is a 320×50 strip.</summary>
public sealed class AdSize
{
    private AdSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static AdSize Banner { get; } = new(320, 50);

    public int Width { get; }

    public int Height { get; }
}

/// <summary>What watching a rewarded advertisement earns.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>The estimated earning of one impression (paid event).</summary>
public sealed class AdValue
{
    public AdValue(long valueMicros, string currencyCode)
    {
        Value = valueMicros;
        CurrencyCode = currencyCode;
    }

    public long Value { get; }

    public string CurrencyCode { get; }
}
