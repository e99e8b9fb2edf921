/*
 * Typeface choices for a Font, used as fallback beside a file path.
 */
namespace Karo.Engine.UI;

public enum FontFamily
{
    Sans,
    SansBold,
    Mono,
}
