/*
 * Decodes a screenshot into plain RGB bytes that tests can measure. Load walks the PNG's chunks,
 * gathers the compressed data, inflates it and has Unfilter rebuild each row from the one above,
 * with Paeth as one of the predictors. Contrast and DistinctColours then work on the finished Rgb
 * array. Unsupported formats raise InvalidDataException instead of giving a wrong picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Verdict.Desktop.Tests;

/// <summary>Just enough of a PNG reader to check a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Keeps the array without copying it, so it must already hold width * height * 3 bytes.
    /// </summary>
    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes a pixel, top row first.</summary>
    public byte[] Rgb { get; }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The step of
        // 12 + length below covers all of it; the checksum is passed over unread.
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = new ReadOnlySpan<byte>(file, pos + 8, length);
            // The header holds the width at byte 0, the height at 4, then depth, colour type and,
            // at 12, interlacing. Colour type 2 is RGB and 6 is RGBA.
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8];
                byte colourType = data[9];
                byte interlace = data[12];
                if (depth != 8 || interlace != 0 || (colourType != 2 && colourType != 6))
                {
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}");
                }

                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The image data may be split across several chunks at any byte, and together they
                // form one zlib stream. They are joined before inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            pos += 12 + length;
        }

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels. A 1280x720 RGBA picture has a
        // stride of 5120 and needs 720 * 5121 bytes.
        var raw = new byte[height * (stride + 1)];
        // Throws if the stream ends early, so a truncated picture is not taken for one with black
        // rows.
        inflater.ReadExactly(raw);

        var rgb = new byte[width * height * 3];
        // The row above the first one counts as all zeros, which a new array provides.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, current, 0, stride);
            // Must run before the pixels are copied out, and on complete rows in order: the
            // restored row becomes the reference for the next through the swap at the end of the
            // loop.
            Unfilter(filter, current, previous, channels);
            for (int x = 0; x < width; x++)
            {
                // Steps by channels in the source but by 3 in the result, which drops the alpha
                // byte of RGBA.
                rgb[((y * width) + x) * 3] = current[x * channels];
                rgb[(((y * width) + x) * 3) + 1] = current[(x * channels) + 1];
                rgb[(((y * width) + x) * 3) + 2] = current[(x * channels) + 2];
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgb);
    }

    /// <summary>Standard deviation of the grey level, 0..1: near 0 for a blank picture.</summary>
    public double Contrast()
    {
        double sum = 0, sumSquares = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            double grey = ((0.299 * Rgb[i * 3]) + (0.587 * Rgb[(i * 3) + 1]) + (0.114 * Rgb[(i * 3) + 2])) / 255.0;
            sum += grey;
            sumSquares += grey * grey;
        }

        double mean = sum / n;
        // Variance is the mean of the squares minus the square of the mean. Half black and half
        // white gives 0.5 - 0.25, so a result of 0.5. Rounding can push a flat picture slightly
        // below zero, and Max keeps the root from becoming NaN.
        return Math.Sqrt(Math.Max(0, (sumSquares / n) - (mean * mean)));
    }

    public int DistinctColours()
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < Rgb.Length; i += 3)
        {
            // Packs the three channels into one integer, so (255, 128, 0) becomes 0xFF8000 and
            // equal colours collapse in the set.
            colours.Add((Rgb[i] << 16) | (Rgb[i + 1] << 8) | Rgb[i + 2]);
        }

        return colours.Count;
    }

    /// <summary>
    /// Restores a row in place, left to right, because the left neighbour must already be restored
    /// when it is read. The row above must be finished too, and bpp is the bytes per pixel, so each
    /// channel is predicted from the same channel.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            // The first pixel has no left neighbour, and 0 stands in for it.
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
            // The cast keeps the low eight bits, as PNG filtering works modulo 256: 200 + 100
            // gives 44.
            row[i] = (byte)(row[i] + predictor);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c. The encoder uses this same order, so changing it would
        // corrupt the rows.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
