using System.Collections;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Controllers;

public partial class MainController
{
    // The last copy could not be written (a full disk): the next start message tries again.
    private bool isSettingsCopyOwed;

    /// <summary>
    /// Copies the packaged endpoint settings into the persistent data folder, where they are read from, then logs the
    /// content base location (which reads and caches it). A packaged file that cannot be read leaves the earlier copy
    /// in place. When the program serves the content itself (<see cref="AddressablesEndpoints.ServedBaseURL"/>), the
    /// copy's "baseURL" is that location.
    /// </summary>
    public IEnumerator CopyAddressablesSettingsToPeristantPath()
    {
        var world = World;
        if (world is null)
            yield break;
        var source = Path.Combine(world.Paths.AssetsFolder, AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH);
        var destination = Path.Combine(world.Paths.PersistentDataFolder, AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH);
        var request = LocalFileRequest.Get(world, source);
        yield return request;
        if (request.Error is not null)
            Log.Error(request.Error);
        else
            isSettingsCopyOwed = !WriteSettingsCopy(destination, WithServedBaseURL(request.Bytes!));
        Log.Info("addressableEndpoint : " + AddressablesEndpoints.BaseURL);
    }

    private static bool WriteSettingsCopy(string destination, byte[] bytes)
    {
        var temporary = destination + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            // Through a temporary file, so that a reader (or a kill) sees the old copy or the new one.
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, destination, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH} not copied to {destination}: {e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next start writes it again.
            }
            return false;
        }
    }

    /// <summary>The packaged bytes, or, when the program serves the content, the same settings with its base location.</summary>
    private static byte[] WithServedBaseURL(byte[] packaged)
    {
        var served = AddressablesEndpoints.ServedBaseURL;
        if (served is null)
            return packaged;
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(AddressableEndpointSettings.baseURL), served);
            // Other keys of the packaged file are kept, in their order.
            if (TryParseObject(packaged, out var document))
            {
                using (document)
                {
                    foreach (var property in document.RootElement.EnumerateObject())
                    {
                        if (property.NameEquals(nameof(AddressableEndpointSettings.baseURL)))
                            continue;
                        property.WriteTo(writer);
                    }
                }
            }
            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static bool TryParseObject(byte[] bytes, out JsonDocument document)
    {
        document = null!;
        try
        {
            var parsed = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (parsed.RootElement.ValueKind == JsonValueKind.Object)
            {
                document = parsed;
                return true;
            }
            parsed.Dispose();
        }
        catch (JsonException)
        {
            // Not JSON: only the served location is written.
        }
        return false;
    }
}
