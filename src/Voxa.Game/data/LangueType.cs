/// <summary>The languages of the user interface.</summary>
public enum LangueType
{
    CHINESE = 0,
    ENGLISH = 1,
}
