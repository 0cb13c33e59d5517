using UglyToad.PdfPig.Writer;

namespace Quorvel.Engine.Platform.Pdf;

/// <summary>A page of a <see cref="PdfDocument"/>; what is drawn on it is kept until the document is written.</summary>
public sealed class PdfPage
{
    internal PdfPage(PdfPageBuilder builder, int index)
    {
        Builder = builder;
        Index = index;
    }

    /// <summary>0 for the first page.</summary>
    public int Index { get; }

    internal PdfPageBuilder Builder { get; }

    internal PageContent Content { get; } = new();
}
