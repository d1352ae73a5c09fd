namespace Ostrel.Shop;

/// <summary>A page's message box.</summary>
public class Message
{
    public bool useMessage;

    public string text = string.Empty;
}
