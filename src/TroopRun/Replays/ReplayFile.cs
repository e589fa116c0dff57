using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using TroopRun.Platform.Storage;

namespace TroopRun.Replays;

/// <summary>
/// The replay file. A header in the clear (the magic word "TRRP", the format version, the game's
/// version, the level, the physics step, the truck's tuning fingerprint, the completion step, the
/// final pose and the step count), then the body Brotli-compressed (the steps run-length coded, the
/// placements, the ghost's poses to a millimetre as changes), then a CRC-32 of everything before it. Little-endian throughout.
/// Reading is defensive: the size is bounded before anything is read, every count is checked against
/// its limit and the check sum against the bytes, and nothing in a file names a path or runs anything.
/// Written like the store: to a temporary file beside it, flushed to disk, then renamed over it.
/// </summary>
public static class ReplayFile
{
    public const uint Magic = 0x50525254; // "TRRP" as little-endian bytes
    public const ushort FormatVersion = 2;

    /// <summary>The ghost's poses are kept to a millimetre and a 32767th of a quaternion component,
    /// each as the change from the pose before: they are drawn, never simulated.</summary>
    private const float PositionUnits = 1000f, RotationUnits = 32767f;
    private const long MaxPositionUnits = 1_000_000_000; // a thousand kilometres

    /// <summary>No replay file is read past this size (an hour of the busiest driving is far below).</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private const int MaxBodyBytes = 32 * 1024 * 1024;
    private const int MaxVersionBytes = 64;
    private const byte ThrottleChanged = 4, BrakeChanged = 8, SteerChanged = 16;

    /// <summary>Brotli's quality for the body. The body is compressed on the frame the level
    /// completes (the file must be on the disk before the level reports the run kept), so its cost
    /// is that frame's: over the twenty levels' best runs, quality 3 makes files 21 % larger than 5
    /// (578,505 bytes against 477,628: 15-55 KB a file) in a fifth of the time (a mean of 0.24 ms a
    /// file against 1.18 warm; 1.5-4.3 ms against a level's last frame in play at 5); 1 and 2 save
    /// a tenth of a millisecond more for 1-2 % more bytes, 4 is 18 % larger at half 5's time.</summary>
    private const int BodyQuality = 3;

    /// <summary>The compressor's window, as a compressing stream uses by default (4 MB).</summary>
    private const int BodyWindow = 22;

    public static byte[] Encode(Replay replay) => EncodeInto(replay).ToArray();

    /// <summary>A thread's buffers for a save, kept for the next one, so a level's end makes no
    /// garbage of the file's size: the body as written, then the whole file with the body
    /// compressed into it, each with one writer kept over it.</summary>
    private sealed class Buffers
    {
        public readonly MemoryStream Body = new(ReservedBytes), File = new(ReservedBytes);
        public readonly BinaryWriter BodyWriter, FileWriter;
        public string? Version;
        public byte[] VersionBytes = [];

        public Buffers()
        {
            BodyWriter = new BinaryWriter(Body, Encoding.UTF8, leaveOpen: true);
            FileWriter = new BinaryWriter(File, Encoding.UTF8, leaveOpen: true);
        }

        /// <summary>The game's version as the header holds it, made once per version.</summary>
        public byte[] VersionOf(string version)
        {
            if (version != Version)
            {
                var bytes = Encoding.UTF8.GetBytes(version);
                if (bytes.Length > MaxVersionBytes) Array.Resize(ref bytes, MaxVersionBytes);
                (Version, VersionBytes) = (version, bytes);
            }
            return VersionBytes;
        }
    }

    [ThreadStatic] private static Buffers? buffers;

    /// <summary>Room a save's buffers are given up front: a level's best run is 12-45 KB here,
    /// its body 18-61 KB before compression; this holds about four minutes of driving.</summary>
    public const int ReservedBytes = 128 * 1024;

    /// <summary>Makes this thread's save buffers, with <see cref="ReservedBytes"/> of room each, and
    /// the header's bytes of <paramref name="version"/> now (a recorder does at its level's start),
    /// so that the save at the level's end, in the middle of play, neither makes nor grows them.
    /// The compressor is called once on a few bytes too: its first call in a process binds it.</summary>
    public static void ReserveBuffers(string version)
    {
        var b = buffers ??= new Buffers();
        if (b.Body.Capacity < ReservedBytes) b.Body.Capacity = ReservedBytes;
        if (b.File.Capacity < ReservedBytes) b.File.Capacity = ReservedBytes;
        b.VersionOf(version);
        if (Interlocked.Exchange(ref compressorBound, 1) == 0)
        {
            ReadOnlySpan<byte> few = [1, 2, 3, 4];
            Span<byte> packed = stackalloc byte[64];
            BrotliEncoder.TryCompress(few, packed[..Math.Min(packed.Length, BrotliEncoder.GetMaxCompressedLength(few.Length))], out _, BodyQuality, BodyWindow);
        }
    }

    private static int compressorBound;

    /// <summary>The file's bytes in this thread's buffer (valid until its next encode).</summary>
    private static ReadOnlySpan<byte> EncodeInto(Replay replay)
    {
        var b = buffers ??= new Buffers();
        // The body is written whole first and compressed in one call: through a compressing
        // stream each of its thousands of small values was a call into the compressor, which cost
        // as much again as the compression itself.
        b.Body.SetLength(0);
        WriteBody(b.BodyWriter, replay);
        b.BodyWriter.Flush();
        var body = b.Body.GetBuffer().AsSpan(0, (int)b.Body.Length);

        var file = b.File;
        file.SetLength(0);
        var w = b.FileWriter;
        w.Write(Magic);
        w.Write(FormatVersion);
        var version = b.VersionOf(replay.GameVersion);
        w.Write((byte)version.Length);
        w.Write(version);
        w.Write((byte)replay.Level);
        w.Write(replay.PhysicsStep);
        w.Write(replay.SimulationKey);
        w.Write(replay.CompletionStep);
        WritePose(w, replay.Final);
        w.Write(replay.StepCount);
        w.Flush();
        int lengthAt = (int)file.Length, bodyAt = lengthAt + 4;
        // Room for the body however well it compresses, and the check sum after it.
        int room = BrotliEncoder.GetMaxCompressedLength(body.Length);
        if (file.Capacity < bodyAt + room + 4) file.Capacity = bodyAt + room + 4;
        file.SetLength(bodyAt + room); // before the body goes in: a stream made longer clears what it gains
        if (!BrotliEncoder.TryCompress(body, file.GetBuffer().AsSpan(bodyAt, room), out int packed, BodyQuality, BodyWindow))
            throw new IOException("the replay's body could not be compressed");
        file.SetLength(bodyAt + packed);
        BinaryPrimitives.WriteInt32LittleEndian(file.GetBuffer().AsSpan(lengthAt, 4), packed);
        file.Position = file.Length;

        uint crc = Crc32.HashToUInt32(file.GetBuffer().AsSpan(0, (int)file.Length));
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(sum, crc);
        file.Write(sum);
        return file.GetBuffer().AsSpan(0, (int)file.Length);
    }

    private static void WriteBody(BinaryWriter w, Replay replay)
    {
        var steps = replay.Steps;
        // Runs of equal steps; each run says which values changed from the run before.
        int runs = 0;
        for (int i = 0; i < steps.Length; i++) if (i == 0 || !steps[i].Equals(steps[i - 1])) runs++;
        w.Write7BitEncodedInt(runs);
        var previous = default(StepValue);
        for (int i = 0; i < steps.Length;)
        {
            int j = i + 1;
            while (j < steps.Length && steps[j].Equals(steps[i])) j++;
            var s = steps[i];
            byte mask = s.Flags;
            if (BitConverter.SingleToInt32Bits(s.Throttle) != BitConverter.SingleToInt32Bits(previous.Throttle)) mask |= ThrottleChanged;
            if (BitConverter.SingleToInt32Bits(s.Brake) != BitConverter.SingleToInt32Bits(previous.Brake)) mask |= BrakeChanged;
            if (BitConverter.SingleToInt32Bits(s.Steer) != BitConverter.SingleToInt32Bits(previous.Steer)) mask |= SteerChanged;
            w.Write7BitEncodedInt(j - i);
            w.Write(mask);
            if ((mask & ThrottleChanged) != 0) w.Write(s.Throttle);
            if ((mask & BrakeChanged) != 0) w.Write(s.Brake);
            if ((mask & SteerChanged) != 0) w.Write(s.Steer);
            previous = s;
            i = j;
        }

        w.Write7BitEncodedInt(replay.Placements.Count);
        foreach (var p in replay.Placements)
        {
            w.Write7BitEncodedInt(p.Step);
            WritePose(w, p.Pose);
        }

        w.Write((byte)Replay.PoseInterval);
        var poses = replay.Poses;
        w.Write7BitEncodedInt(poses.Length);
        Span<long> last = stackalloc long[7];
        Span<long> now = stackalloc long[7];
        foreach (var p in poses)
        {
            // A pose that is not a place (it never is) repeats the one before.
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Rotation.X + p.Rotation.Y + p.Rotation.Z + p.Rotation.W)) last.CopyTo(now);
            else Quantize(p, now);
            for (int k = 0; k < 7; k++)
            {
                long d = now[k] - last[k];
                w.Write7BitEncodedInt64((d << 1) ^ (d >> 63));
                last[k] = now[k];
            }
        }
    }

    /// <summary>Reads a replay from bytes; null with <paramref name="problem"/> (one line, no file
    /// name) when they are not a whole replay of this game's version.</summary>
    public static Replay? Decode(ReadOnlySpan<byte> bytes, string currentVersion, out string? problem)
    {
        problem = null;
        if (bytes.Length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            problem = "is not a TroopRun replay";
            return null;
        }
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (format != FormatVersion)
        {
            problem = $"is a replay of another format (version {format}; this game reads version {FormatVersion})";
            return null;
        }
        if (bytes.Length > MaxBytes)
        {
            problem = $"is too large to be a replay ({bytes.Length} bytes)";
            return null;
        }
        try
        {
            return Read(bytes, currentVersion, out problem);
        }
        // The decompressor reports data it cannot decode as an invalid operation.
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException
            or ArgumentException or OverflowException or InvalidOperationException)
        {
            problem = "is damaged or cut short";
            return null;
        }
    }

    private static Replay? Read(ReadOnlySpan<byte> bytes, string currentVersion, out string? problem)
    {
        problem = null;
        const string cut = "is damaged or cut short";
        // The check sum first: a cut or damaged file says so before anything in it is believed.
        if (bytes.Length < 12) { problem = cut; return null; }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.HashToUInt32(bytes[..^4]) != stored) { problem = cut; return null; }

        using var r = new BinaryReader(new MemoryStream(bytes[..^4].ToArray(), writable: false), Encoding.UTF8);
        r.ReadUInt32();
        r.ReadUInt16();
        int versionLength = r.ReadByte();
        string version = Encoding.UTF8.GetString(r.ReadBytes(versionLength));
        if (version != currentVersion)
        {
            problem = $"was recorded with TroopRun {Printable(version)}; this is {currentVersion}, and a replay plays only in the version that made it";
            return null;
        }
        var replay = new Replay(1024) { GameVersion = version };
        replay.Level = r.ReadByte();
        if (replay.Level is < 1 or > Mission.LevelTable.LevelCount) { problem = $"names no level of this game ({replay.Level})"; return null; }
        replay.PhysicsStep = r.ReadSingle();
        if (replay.PhysicsStep != Platform.Timing.GameTime.PhysicsStep)
        {
            problem = $"was recorded with another physics step ({replay.PhysicsStep.ToString(CultureInfo.InvariantCulture)} s)";
            return null;
        }
        replay.SimulationKey = r.ReadUInt32();
        replay.CompletionStep = r.ReadInt32();
        replay.Final = ReadPose(r);
        int stepCount = r.ReadInt32();
        int bodyLength = r.ReadInt32();
        if (stepCount is < 0 or > Replay.MaxSteps || replay.CompletionStep < -1 || replay.CompletionStep > stepCount
            || bodyLength < 0 || bodyLength != r.BaseStream.Length - r.BaseStream.Position)
        {
            problem = cut;
            return null;
        }

        var body = new MemoryStream();
        using (var brotli = new BrotliStream(new MemoryStream(r.ReadBytes(bodyLength)), CompressionMode.Decompress))
        {
            var buffer = new byte[16384];
            int n;
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (body.Length + n > MaxBodyBytes) { problem = cut; return null; }
                body.Write(buffer, 0, n);
            }
        }
        body.Position = 0;
        using var b = new BinaryReader(body, Encoding.UTF8);

        int runs = b.Read7BitEncodedInt();
        if (runs < 0 || runs > stepCount) { problem = cut; return null; }
        var value = default(StepValue);
        for (int i = 0; i < runs; i++)
        {
            int length = b.Read7BitEncodedInt();
            byte mask = b.ReadByte();
            if (length < 1 || replay.StepCount + length > stepCount || (mask & ~0x1F) != 0) { problem = cut; return null; }
            if ((mask & ThrottleChanged) != 0) value.Throttle = b.ReadSingle();
            if ((mask & BrakeChanged) != 0) value.Brake = b.ReadSingle();
            if ((mask & SteerChanged) != 0) value.Steer = b.ReadSingle();
            value.Flags = (byte)(mask & (StepValue.HandbrakeFlag | StepValue.FrozenFlag));
            if (!(value.Throttle is >= 0f and <= 1f) || !(value.Brake is >= 0f and <= 1f) || !(value.Steer is >= -1f and <= 1f))
            {
                problem = "holds inputs out of range";
                return null;
            }
            for (int k = 0; k < length; k++) replay.Add(value);
        }
        if (replay.StepCount != stepCount) { problem = cut; return null; }

        int placements = b.Read7BitEncodedInt();
        if (placements is < 0 or > Replay.MaxPlacements) { problem = cut; return null; }
        int last = 0;
        for (int i = 0; i < placements; i++)
        {
            int step = b.Read7BitEncodedInt();
            var pose = ReadPose(b);
            if (step < last || step > stepCount) { problem = cut; return null; }
            last = step;
            replay.Placements.Add(new Placement(step, pose));
        }

        int interval = b.ReadByte();
        int poseCount = b.Read7BitEncodedInt();
        if (interval != Replay.PoseInterval || poseCount < 0 || poseCount > stepCount / Replay.PoseInterval + 2) { problem = cut; return null; }
        Span<long> at = stackalloc long[7];
        for (int i = 0; i < poseCount; i++)
        {
            for (int k = 0; k < 7; k++)
            {
                ulong z = (ulong)b.Read7BitEncodedInt64();
                at[k] += (long)(z >> 1) ^ -(long)(z & 1);
                if (Math.Abs(at[k]) > (k < 3 ? MaxPositionUnits : (long)RotationUnits)) { problem = cut; return null; }
            }
            var rotation = new Quaternion(at[3] / RotationUnits, at[4] / RotationUnits, at[5] / RotationUnits, at[6] / RotationUnits);
            if (MathF.Abs(rotation.LengthSquared() - 1f) > 1e-3f) { problem = cut; return null; }
            replay.AddPose(new Pose(new Vector3(at[0] / PositionUnits, at[1] / PositionUnits, at[2] / PositionUnits), Quaternion.Normalize(rotation)));
        }
        // The last kept pose of a completed run is where it ended, exactly as the header says.
        if (replay.Completed && replay.PoseCount > 0) replay.SetLastPose(replay.Final);
        if (body.Position != body.Length) { problem = cut; return null; }
        return replay;
    }

    private static void Quantize(in Pose p, Span<long> into)
    {
        into[0] = (long)Math.Round(p.Position.X * (double)PositionUnits);
        into[1] = (long)Math.Round(p.Position.Y * (double)PositionUnits);
        into[2] = (long)Math.Round(p.Position.Z * (double)PositionUnits);
        into[3] = (long)Math.Round(Math.Clamp(p.Rotation.X, -1f, 1f) * (double)RotationUnits);
        into[4] = (long)Math.Round(Math.Clamp(p.Rotation.Y, -1f, 1f) * (double)RotationUnits);
        into[5] = (long)Math.Round(Math.Clamp(p.Rotation.Z, -1f, 1f) * (double)RotationUnits);
        into[6] = (long)Math.Round(Math.Clamp(p.Rotation.W, -1f, 1f) * (double)RotationUnits);
    }

    private static void WritePose(BinaryWriter w, in Pose p)
    {
        w.Write(p.Position.X); w.Write(p.Position.Y); w.Write(p.Position.Z);
        w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
    }

    private static Pose ReadPose(BinaryReader r)
    {
        var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)
            || MathF.Abs(rotation.LengthSquared() - 1f) > 1e-3f)
            throw new InvalidDataException("pose");
        return new Pose(position, rotation);
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Length == 0 ? "(none)" : sb.ToString();
    }

    /// <summary>Writes <paramref name="replay"/> to <paramref name="path"/> safely: a temporary file
    /// in the same folder, flushed to disk, renamed over the old one. Null on success, else the reason.</summary>
    public static string? Save(Replay replay, string path) => Save(replay, new ReplacedFile(path));

    /// <summary>As <see cref="Save(Replay, string)"/> to a file named ahead (a level names its best
    /// run's file when it starts), so the save allocates nothing.</summary>
    public static string? Save(Replay replay, ReplacedFile file)
    {
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = EncodeInto(replay);
        }
        catch (IOException e)
        {
            return e.Message;
        }
        return file.Write(bytes);
    }

    /// <summary>Reads the replay at <paramref name="path"/>; null with one line saying why (naming the file) when it cannot be played.</summary>
    public static Replay? Load(string path, string currentVersion, out string? problem)
    {
        string name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"Replay {name}: no such file";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"Replay {name} is too large to be a replay ({info.Length} bytes)";
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            var replay = Decode(bytes, currentVersion, out var why);
            problem = why == null ? null : $"Replay {name} {why}";
            return replay;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Replay {name} cannot be read: {e.Message}";
            return null;
        }
    }
}
