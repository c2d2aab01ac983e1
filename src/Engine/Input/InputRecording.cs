using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fizzbottle.Engine;

/// <summary>One recorded frame: its frame time in seconds and what the input showed.</summary>
public readonly record struct RecordedFrame(float FrameTime, InputFrame Input);

/// <summary>
/// A recorded play: the screen size, the scene, and per frame the frame time and the pointer and
/// key state. Saved as JSON; replaying it with the same frame times gives the same game frame for frame.
/// </summary>
public sealed class InputRecording
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>Largest recording file read, in bytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Largest screen side a recording may ask for, in pixels (as the --size flag allows).</summary>
    public const int MaxScreenSide = 8192;

    public int ScreenWidth { get; set; } = Screen.DefaultWidth;

    public int ScreenHeight { get; set; } = Screen.DefaultHeight;

    /// <summary>The scene's name in the build list.</summary>
    public string Scene { get; set; } = string.Empty;

    public List<RecordedFrame> Frames { get; } = [];

    public void Add(float frameTime, InputFrame input) => Frames.Add(new RecordedFrame(frameTime, input));

    public string ToJson()
    {
        var file = new FileForm
        {
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            Scene = Scene,
            Frames = Frames.Select(f => new FrameForm
            {
                Dt = f.FrameTime,
                X = f.Input.Pointer.X,
                Y = f.Input.Pointer.Y,
                Down = f.Input.PointerDown,
                Tap = f.Input.PointerTapped,
                Keys = f.Input.Keys.IsEmpty ? null : f.Input.Keys.Keys().Select(k => k.ToString()).ToArray(),
            }).ToList<FrameForm?>(),
        };
        return JsonSerializer.Serialize(file, Options);
    }

    public void Save(string path) => File.WriteAllText(path, ToJson());

    /// <summary>Reads a recording; a malformed one throws <see cref="InvalidDataException"/> naming where and what.</summary>
    public static InputRecording FromJson(string json, string source = "recording")
    {
        FileForm? file;
        try
        {
            file = JsonSerializer.Deserialize<FileForm>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: line {(ex.LineNumber ?? 0) + 1}: {ex.Message}", ex);
        }
        if (file is null) throw new InvalidDataException($"{source}: the file holds no recording.");
        if (file.ScreenWidth is < 16 or > MaxScreenSide || file.ScreenHeight is < 16 or > MaxScreenSide) throw new InvalidDataException($"{source}: the screen size {file.ScreenWidth} × {file.ScreenHeight} is not valid; each side is 16 to {MaxScreenSide} pixels.");
        var rec = new InputRecording { ScreenWidth = file.ScreenWidth, ScreenHeight = file.ScreenHeight, Scene = file.Scene ?? string.Empty };
        for (int i = 0; i < (file.Frames?.Count ?? 0); i++)
        {
            FrameForm f = file.Frames![i] ?? throw new InvalidDataException($"{source}: frame {i} is null; a frame is an object such as {{\"dt\": 0.016}}.");
            if (!(f.Dt >= 0f) || !float.IsFinite(f.Dt)) throw new InvalidDataException($"{source}: frame {i} has the frame time {f.Dt}; it must be 0 or more seconds.");
            var keys = KeySet.Empty;
            foreach (string name in f.Keys ?? [])
            {
                // Only a key's own name: the parser would also take numbers and comma lists.
                if (!Enum.TryParse(name, ignoreCase: false, out Key key) || key == Key.None || !Enum.IsDefined(key) || key.ToString() != name)
                    throw new InvalidDataException($"{source}: frame {i} names the unknown key \"{name}\".");
                keys = keys.With(key);
            }
            rec.Add(f.Dt, new InputFrame(new Vector2(f.X, f.Y), f.Down, keys, f.Tap));
        }
        return rec;
    }

    /// <summary>Reads a recording file: a regular file of at most <see cref="MaxFileBytes"/>; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static InputRecording Load(string path)
    {
        byte[] bytes = Content.ContentFiles.TryReadFile(path, MaxFileBytes, out string reason) ?? throw new InvalidDataException($"{path}: {reason}.");
        string json;
        try
        {
            json = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException($"{path}: the file is not valid UTF-8 text.");
        }
        return FromJson(json, path);
    }

    private sealed class FileForm
    {
        public int ScreenWidth { get; set; } = Screen.DefaultWidth;

        public int ScreenHeight { get; set; } = Screen.DefaultHeight;

        public string? Scene { get; set; }

        public List<FrameForm?>? Frames { get; set; }
    }

    private sealed class FrameForm
    {
        public float Dt { get; set; }

        public float X { get; set; }

        public float Y { get; set; }

        public bool Down { get; set; }

        public bool Tap { get; set; }

        public string[]? Keys { get; set; }
    }
}
