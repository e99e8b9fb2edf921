using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Justification = "Public names kept stable: content files and saved data use them.")]
