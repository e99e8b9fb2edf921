using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Karo.Content.Vehicles;

namespace Karo.Content.Records;

/// <summary>
/// A short fingerprint of what makes a car drive as it does: the body, wheels, suspension, tyres, aerodynamics and
/// drive train of its tuning, as values (so a comment or the layout of its file does not count). Its look and its
/// sounds are left out: a new paint is the same car.
/// </summary>
public static class TuningHash
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Twelve hexadecimal digits of the SHA-256 of the car's driving sections.</summary>
    public static string Of(CarTuning tuning)
    {
        var sections = new object?[] { tuning.Body, tuning.Wheels, tuning.Suspension, tuning.Friction, tuning.Aero, tuning.Engine, tuning.Gearbox, tuning.Steer };
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(sections, Options);
        return Convert.ToHexStringLower(SHA256.HashData(json))[..12];
    }
}
