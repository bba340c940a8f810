using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    const string FallbackFileName = "device-id.txt";
    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    static string? _deviceUniqueIdentifier;

    /// <summary>Where the machine id is looked for; replaceable so tests can play a machine.</summary>
    internal static IReadOnlyList<string> MachineIdPaths { get; set; } = MachineIdFiles;

    /// <summary>
    /// A stable identifier of this machine for this program: the machine id hashed with the application identifier, so
    /// no two programs can match theirs up. A machine without one gets a random identifier kept in the data folder.
    /// Changing it makes files keyed to it unreadable.
    /// </summary>
    public static string deviceUniqueIdentifier => _deviceUniqueIdentifier ??= ComputeDeviceUniqueIdentifier();

    internal static void ResetStatics()
    {
        _deviceUniqueIdentifier = null;
        MachineIdPaths = MachineIdFiles;
    }

    static string ComputeDeviceUniqueIdentifier()
    {
        var machine = ReadMachineId() ?? ReadOrCreateFallback();
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Application.identifier + "|" + machine));
        return Convert.ToHexStringLower(digest);
    }

    static string? ReadMachineId()
    {
        foreach (var path in MachineIdPaths)
        {
            try
            {
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The machine id at {path} could not be read: {e.Message}");
            }
        }
        return null;
    }

    static string ReadOrCreateFallback()
    {
        var path = Path.Combine(Application.persistentDataPath, FallbackFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored) return stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id at {path} could not be read: {e.Message}");
        }
        var made = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The identifier still holds for this run; the next start makes another.
            Debug.LogWarning($"The device id could not be kept at {path}: {e.Message}");
        }
        return made;
    }
}
