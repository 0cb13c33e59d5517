namespace Quorvel.Client.Calendar;

/// <summary>One named event of a day, with an optional picture. Equal events are equal in every field.</summary>
public sealed record ButtonEvent
{
    public ButtonEvent(string name, DateTime time, Artwork? image = null)
    {
        this.name = name;
        this.time = time;
        this.image = image;
    }

    public string name;
    public DateTime time;
    public Artwork? image;
    public bool useAsPreviewPicture;
}
