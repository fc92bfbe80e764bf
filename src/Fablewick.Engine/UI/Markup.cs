namespace Fablewick.Engine.UI;

/// <summary>The label mark-up: colours, styles and their closes.</summary>
public static class Markup
{
    public static string Strip(string text) => text;
}
