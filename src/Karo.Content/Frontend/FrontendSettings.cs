using System.Text.Json;
using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>
/// Settings of the front end shipped with the build (<c>data/settings/frontend.json</c>): the maker's web page.
/// A missing or bad file is one log line; the web-page button then opens nothing.
/// </summary>
public static class FrontendSettings
{
    /// <summary>Longer addresses than browsers take are not addresses.</summary>
    public const int MaxAddressLength = 2048;

    public static string FilePath => Path.Combine(GameContent.DataFolder, "settings", "frontend.json");

    /// <summary>The web page address from the file, or none.</summary>
    public static string? LoadWebPage(Logger logger, string? path = null)
    {
        path ??= FilePath;
        try
        {
            using var doc = DataJson.Parse(DataFileReader.ReadText(path), path, MaxAddressLength);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("WebPage", out var page) && page.ValueKind == JsonValueKind.String)
            {
                string url = page.GetString()!;
                if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    return url;
                }

                logger.Write(LogLevel.Warning, $"{path}: field \"WebPage\" has value \"{DataJson.Shown(url)}\"; expected an http or https address.");
                return null;
            }

            logger.Write(LogLevel.Warning, $"{path}: field \"WebPage\" is missing or not a string.");
        }
        catch (UnreadableFileException ex)
        {
            logger.Write(LogLevel.Warning, $"{path} could not be read: {ex.Message}.");
        }
        catch (InvalidDataException ex)
        {
            logger.Write(LogLevel.Warning, ex.Message);
        }

        return null;
    }
}
