using System.Numerics;

namespace Verdict.Engine;

public sealed partial class HumanoidRig
{
    /// <summary>Centre of the head, in the head bone's space (reference size).</summary>
    public static readonly Vector3 HeadCentre = new(0f, 0.12f, 0.01f);

    /// <summary>Full size of the head's ball, metres at reference size.</summary>
    public static readonly Vector3 HeadSize = new(0.25f, 0.28f, 0.26f);

    /// <summary>Half the head's height, metres at reference size.</summary>
    public const float HeadRadius = 0.14f;

    // The eyes sit a little below the middle of the head, as wide apart as an eye is wide and a half.
    private const float EyeSpread = 0.052f;
    private const float EyeHeight = 0.115f;

    /// <summary>Centre of an eye on the face, in the head bone's space (reference size): the figure's left eye at −X.</summary>
    public static Vector3 EyeCentre(bool left) => OnHead(left ? -EyeSpread : EyeSpread, EyeHeight, 0.004f).At;

    /// <summary>
    /// A point of the head's front at <paramref name="x"/>, <paramref name="y"/> (head bone space),
    /// lifted <paramref name="lift"/> off the skin, and the skin's outward normal there.
    /// </summary>
    private static (Vector3 At, Vector3 Normal) OnHead(float x, float y, float lift) => OnBall(HeadCentre, HeadSize / 2f, x, y, lift);

    private static (Vector3 At, Vector3 Normal) OnBall(Vector3 centre, Vector3 radii, float x, float y, float lift)
    {
        float u = (x - centre.X) / radii.X;
        float v = (y - centre.Y) / radii.Y;
        float w = MathF.Sqrt(MathF.Max(0f, 1f - (u * u) - (v * v)));
        var at = new Vector3(x, y, centre.Z + (radii.Z * w));
        Vector3 normal = Vector3.Normalize(new Vector3(u / radii.X, v / radii.Y, w / radii.Z));
        return (at + (normal * lift), normal);
    }

    private sealed partial class Builder
    {
        // The short hair: a ball over the crown and the back of the head, its hairline across the top
        // of the forehead. It and the quiff stay inside the store's plate helmet.
        private static readonly Vector3 HairBallCentre = new(0f, 0.172f, -0.01f);
        private static readonly Vector3 HairBallSize = new(0.264f, 0.196f, 0.266f);
        private static readonly Color EyeWhite = Color.FromHex("#F6F3EC");
        private static readonly Color Black = Color.FromHex("#0C0C0C");
        private static readonly Color Lips = Color.FromHex("#A8324A");
        private static readonly Color Teeth = Color.FromHex("#FFFFFF");
        private static readonly Color Blush = Color.FromHex("#FF7F96");

        /// <summary>Hair, headwear and the face of the head bone.</summary>
        private void Head(Transform head)
        {
            Hair(head);
            Headwear(head);
            if (look.Face)
            {
                Face(head);
            }

            if (look.Sunglasses)
            {
                Sunglasses(head);
            }
        }

        private void Hair(Transform head)
        {
            Color hair = look.HairColor;
            bool wig = look.Headwear == Engine.Headwear.Wig;
            if (look.HairStyle != HairStyle.Bald && !wig)
            {
                Mesh("HairMesh", head, PrimitiveShape.Sphere, HairBallCentre, HairBallSize, hair);
            }

            if (wig)
            {
                return;
            }

            switch (look.HairStyle)
            {
                case HairStyle.Long:
                    // Down the back to the shoulders, and a lock either side framing the face.
                    Mesh("HairBackMesh", head, PrimitiveShape.Capsule, new Vector3(0f, 0.035f, -0.085f), new Vector3(0.26f, 0.15f, 0.1f), hair);
                    Mesh("HairLockLeftMesh", head, PrimitiveShape.Capsule, new Vector3(-0.113f, 0.06f, 0.035f), new Vector3(0.05f, 0.1f, 0.065f), hair);
                    Mesh("HairLockRightMesh", head, PrimitiveShape.Capsule, new Vector3(0.113f, 0.06f, 0.035f), new Vector3(0.05f, 0.1f, 0.065f), hair);
                    break;
                case HairStyle.Short when look.Outfit == Outfit.Dress:
                    // A bob: rounded down to the jaw at the sides and the back.
                    Mesh("HairBackMesh", head, PrimitiveShape.Sphere, new Vector3(0f, 0.1f, -0.04f), new Vector3(0.28f, 0.24f, 0.24f), hair);
                    Mesh("HairBobLeftMesh", head, PrimitiveShape.Sphere, new Vector3(-0.104f, 0.09f, -0.005f), new Vector3(0.08f, 0.17f, 0.2f), hair);
                    Mesh("HairBobRightMesh", head, PrimitiveShape.Sphere, new Vector3(0.104f, 0.09f, -0.005f), new Vector3(0.08f, 0.17f, 0.2f), hair);
                    break;
            }

            Fringe(head, hair);
            Accessory(head);
        }

        private void Fringe(Transform head, Color hair)
        {
            switch (look.Fringe)
            {
                case HairFringe.Blunt:
                    OnFace("FringeMesh", head, PrimitiveShape.Sphere, 0f, 0.203f, 0f, new Vector3(0.235f, 0.06f, 0.05f), 0f, hair);
                    break;
                case HairFringe.Straight:
                    OnFace("FringeMesh", head, PrimitiveShape.Sphere, 0f, 0.205f, 0f, new Vector3(0.225f, 0.05f, 0.045f), 0f, hair);
                    break;
                case HairFringe.SidePartLeft:
                    // Lowest on the figure's right, which is the viewer's left when facing it.
                    OnFace("FringeMesh", head, PrimitiveShape.Sphere, 0.03f, 0.197f, 0f, new Vector3(0.2f, 0.06f, 0.05f), -16f, hair);
                    break;
                case HairFringe.SidePartRight:
                    OnFace("FringeMesh", head, PrimitiveShape.Sphere, -0.03f, 0.197f, 0f, new Vector3(0.2f, 0.06f, 0.05f), 16f, hair);
                    break;
                case HairFringe.Curtain:
                    OnFace("FringeLeftMesh", head, PrimitiveShape.Sphere, -0.058f, 0.198f, 0f, new Vector3(0.11f, 0.05f, 0.045f), 28f, hair);
                    OnFace("FringeRightMesh", head, PrimitiveShape.Sphere, 0.058f, 0.198f, 0f, new Vector3(0.11f, 0.05f, 0.045f), -28f, hair);
                    break;
                case HairFringe.Quiff:
                    Mesh("QuiffMesh", head, PrimitiveShape.Sphere, new Vector3(0.012f, 0.236f, 0.062f), MathX.Euler(0f, 0f, -8f), new Vector3(0.14f, 0.04f, 0.064f), hair);
                    break;
            }
        }

        private void Accessory(Transform head)
        {
            Color top = look.TopColor;
            Color extra = look.AccessoryColor;
            switch (look.Accessory)
            {
                case HairAccessory.Bow:
                {
                    (Vector3 at, Vector3 n) = OnHair(-0.075f, 0.245f, 0.01f);
                    Vector3 along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
                    Mesh("BowLeftMesh", head, PrimitiveShape.Box, at - (along * 0.026f), Facing(n, 22f), new Vector3(0.046f, 0.036f, 0.016f), Shade(top, 0.9f));
                    Mesh("BowRightMesh", head, PrimitiveShape.Box, at + (along * 0.026f), Facing(n, -22f), new Vector3(0.046f, 0.036f, 0.016f), Shade(top, 0.9f));
                    Mesh("BowKnotMesh", head, PrimitiveShape.Box, at + (n * 0.006f), Facing(n, 0f), new Vector3(0.018f, 0.022f, 0.014f), Shade(top, 0.7f));
                    break;
                }

                case HairAccessory.Headband:
                {
                    Color band = Shade(top, 0.75f);
                    Mesh("HeadbandTopMesh", head, PrimitiveShape.Box, new Vector3(0f, 0.284f, 0.03f), new Vector3(0.13f, 0.018f, 0.035f), band);
                    Mesh("HeadbandLeftMesh", head, PrimitiveShape.Box, new Vector3(-0.1f, 0.248f, 0.035f), MathX.Euler(0f, 0f, 48f), new Vector3(0.1f, 0.018f, 0.035f), band);
                    Mesh("HeadbandRightMesh", head, PrimitiveShape.Box, new Vector3(0.1f, 0.248f, 0.035f), MathX.Euler(0f, 0f, -48f), new Vector3(0.1f, 0.018f, 0.035f), band);
                    break;
                }

                case HairAccessory.Star:
                {
                    (Vector3 at, Vector3 n) = OnHair(0.078f, 0.24f, 0.008f);
                    Mesh("StarMesh", head, PrimitiveShape.Box, at, Facing(n, 0f), new Vector3(0.042f, 0.042f, 0.012f), extra);
                    Mesh("StarPointsMesh", head, PrimitiveShape.Box, at, Facing(n, 45f), new Vector3(0.042f, 0.042f, 0.012f), extra);
                    break;
                }

                case HairAccessory.Clip:
                {
                    (Vector3 upper, Vector3 n) = OnHair(-0.07f, 0.24f, 0.006f);
                    (Vector3 lower, Vector3 m) = OnHair(-0.062f, 0.218f, 0.006f);
                    Mesh("ClipMesh", head, PrimitiveShape.Box, upper, Facing(n, 25f), new Vector3(0.055f, 0.015f, 0.012f), extra);
                    Mesh("ClipLowerMesh", head, PrimitiveShape.Box, lower, Facing(m, 25f), new Vector3(0.055f, 0.015f, 0.012f), Color.Lerp(top, Color.White, 0.3f));
                    break;
                }

                case HairAccessory.Flower:
                {
                    (Vector3 at, Vector3 n) = OnHair(0.08f, 0.228f, 0.004f);
                    Mesh("FlowerMesh", head, PrimitiveShape.Cylinder, at, DiscFacing(n), new Vector3(0.055f, 0.005f, 0.055f), Color.Lerp(top, Color.White, 0.35f));
                    Mesh("FlowerHeartMesh", head, PrimitiveShape.Sphere, at + (n * 0.006f), Quaternion.Identity, new Vector3(0.022f, 0.022f, 0.018f), extra);
                    break;
                }
            }
        }

        private void Headwear(Transform head)
        {
            switch (look.Headwear)
            {
                case Engine.Headwear.Cap:
                    // A crown over the hair, a dark band round its foot with a badge on the front, and a
                    // short peak that leaves the eyes in sight from above.
                    Mesh("CapMesh", head, PrimitiveShape.Cylinder, new Vector3(0f, 0.25f, 0f), new Vector3(0.285f, 0.045f, 0.295f), look.HeadwearColor);
                    Mesh("CapBandMesh", head, PrimitiveShape.Cylinder, new Vector3(0f, 0.214f, 0f), new Vector3(0.292f, 0.014f, 0.302f), Color.FromHex("#15171C"));
                    Mesh("CapBadgeMesh", head, PrimitiveShape.Box, new Vector3(0f, 0.246f, 0.149f), new Vector3(0.036f, 0.036f, 0.01f), look.AccentColor);
                    Mesh("CapPeakMesh", head, PrimitiveShape.Box, new Vector3(0f, 0.203f, 0.158f), MathX.Euler(-8f, 0f, 0f), new Vector3(0.22f, 0.016f, 0.08f), look.HeadwearColor);
                    break;
                case Engine.Headwear.Wig:
                    // Set back from the forehead, with three rolled curls either side over the ears.
                    Color wig = look.HeadwearColor;
                    Color curl = Shade(wig, 0.9f);
                    Mesh("WigMesh", head, PrimitiveShape.Sphere, new Vector3(0f, 0.17f, -0.05f), new Vector3(0.3f, 0.24f, 0.3f), wig);
                    Mesh("WigBackMesh", head, PrimitiveShape.Box, new Vector3(0f, 0.02f, -0.1f), new Vector3(0.28f, 0.2f, 0.1f), wig);
                    for (int i = 0; i < 3; i++)
                    {
                        float y = 0.11f - (i * 0.055f);
                        string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        Mesh("WigCurlLeftMesh" + n, head, PrimitiveShape.Cylinder, new Vector3(-0.145f, y, -0.035f), MathX.Euler(90f, 0f, 0f), new Vector3(0.06f, 0.075f, 0.06f), curl);
                        Mesh("WigCurlRightMesh" + n, head, PrimitiveShape.Cylinder, new Vector3(0.145f, y, -0.035f), MathX.Euler(90f, 0f, 0f), new Vector3(0.06f, 0.075f, 0.06f), curl);
                    }

                    break;
            }
        }

        private void Face(Transform head)
        {
            Color skin = look.SkinColor;
            Color brow = look.Headwear == Engine.Headwear.Wig ? Shade(look.HeadwearColor, 0.85f) : Color.Lerp(look.HairColor, Black, 0.3f);
            bool girl = look.Outfit == Outfit.Dress;
            bool judge = look.Headwear == Engine.Headwear.Wig;

            // Ears and nose are small boxes: a handful of pixels on screen, where a ball's hundred triangles would show nothing more.
            Mesh("EarLeftMesh", head, PrimitiveShape.Box, new Vector3(-0.12f, 0.105f, 0f), new Vector3(0.03f, 0.055f, 0.045f), Shade(skin, 0.92f));
            Mesh("EarRightMesh", head, PrimitiveShape.Box, new Vector3(0.12f, 0.105f, 0f), new Vector3(0.03f, 0.055f, 0.045f), Shade(skin, 0.92f));

            if (!look.Sunglasses)
            {
                // White of the eye, then the iris (dark enough to read as the eye from across a room).
                Color iris = Color.Lerp(look.EyeColor, Black, 0.35f);
                for (int side = -1; side <= 1; side += 2)
                {
                    string s = side < 0 ? "Left" : "Right";
                    float x = side * EyeSpread;
                    OnFace("Eye" + s + "Mesh", head, PrimitiveShape.Cylinder, x, EyeHeight, 0.002f, new Vector3(0.056f, 0.004f, 0.064f), 0f, EyeWhite);
                    OnFace("Iris" + s + "Mesh", head, PrimitiveShape.Cylinder, x, EyeHeight - 0.005f, 0.007f, new Vector3(0.036f, 0.004f, 0.044f), 0f, iris);
                    if (girl)
                    {
                        // The lashes along the upper lid, flicked up at the outer corner.
                        OnFace("Lashes" + s + "Mesh", head, PrimitiveShape.Box, x + (side * 0.004f), EyeHeight + 0.031f, 0.006f, new Vector3(0.062f, 0.009f, 0.006f), side * 10f, Black);
                    }
                }
            }

            // Brows: drawn down in the middle when stern, arched for a smile.
            (float browY, float roll, float thick) = look.Expression switch
            {
                FaceExpression.Stern => (0.163f, 14f, judge ? 0.02f : 0.013f),
                FaceExpression.Smile => (0.168f, -8f, girl ? 0.009f : 0.012f),
                _ => (0.165f, 3f, 0.012f),
            };
            OnFace("BrowLeftMesh", head, PrimitiveShape.Box, -EyeSpread, browY, 0.006f, new Vector3(0.054f, thick, 0.01f), -roll, brow);
            OnFace("BrowRightMesh", head, PrimitiveShape.Box, EyeSpread, browY, 0.006f, new Vector3(0.054f, thick, 0.01f), roll, brow);

            float nose = judge ? 1.25f : girl ? 0.75f : 1f;
            OnFace("NoseMesh", head, PrimitiveShape.Box, 0f, 0.083f, 0.006f, new Vector3(0.026f, 0.036f, 0.024f) * nose, 0f, Shade(skin, 0.94f));

            const float mouthY = 0.052f;
            switch (look.Expression)
            {
                case FaceExpression.Smile:
                    // An open smile: a lip-red oval whose upper half the upper lip covers, teeth under the lip.
                    OnFace("MouthMesh", head, PrimitiveShape.Cylinder, 0f, mouthY, 0.001f, new Vector3(0.066f, 0.004f, 0.044f), 0f, Lips);
                    OnFace("TeethMesh", head, PrimitiveShape.Box, 0f, mouthY - 0.004f, 0.005f, new Vector3(0.05f, 0.008f, 0.004f), 0f, Teeth);
                    OnFace("UpperLipMesh", head, PrimitiveShape.Box, 0f, mouthY + 0.012f, 0.004f, new Vector3(0.076f, 0.024f, 0.008f), 0f, skin);
                    break;
                case FaceExpression.Stern:
                    OnFace("MouthMesh", head, PrimitiveShape.Box, 0f, mouthY, 0.004f, new Vector3(0.056f, 0.01f, 0.008f), 0f, Color.Lerp(Lips, Black, 0.4f));
                    break;
                default:
                    OnFace("MouthMesh", head, PrimitiveShape.Box, 0f, mouthY, 0.004f, new Vector3(0.05f, 0.012f, 0.008f), 0f, Color.Lerp(Lips, skin, 0.3f));
                    break;
            }

            if (girl)
            {
                Color cheek = Color.Lerp(skin, Blush, 0.45f);
                OnFace("CheekLeftMesh", head, PrimitiveShape.Cylinder, -0.078f, 0.075f, 0.001f, new Vector3(0.036f, 0.003f, 0.022f), 0f, cheek);
                OnFace("CheekRightMesh", head, PrimitiveShape.Cylinder, 0.078f, 0.075f, 0.001f, new Vector3(0.036f, 0.003f, 0.022f), 0f, cheek);
            }
        }

        /// <summary>Two dark lenses over the eyes joined by a bridge.</summary>
        private void Sunglasses(Transform head)
        {
            // Close to the skin, so they stay under the store's plate helmet.
            OnFace("SunglassesLeftMesh", head, PrimitiveShape.Cylinder, -EyeSpread - 0.004f, EyeHeight, 0.004f, new Vector3(0.072f, 0.005f, 0.05f), 0f, Black);
            OnFace("SunglassesRightMesh", head, PrimitiveShape.Cylinder, EyeSpread + 0.004f, EyeHeight, 0.004f, new Vector3(0.072f, 0.005f, 0.05f), 0f, Black);
            OnFace("SunglassesMesh", head, PrimitiveShape.Box, 0f, EyeHeight + 0.01f, 0.004f, new Vector3(0.04f, 0.01f, 0.006f), 0f, Black);
        }

        /// <summary>
        /// A feature lying on the front of the head at <paramref name="x"/>, <paramref name="y"/>,
        /// turned to the skin there; a cylinder lies flat on it as a disc (size: width, half its
        /// thickness, height), other shapes face out along their Z, rolled by <paramref name="roll"/> degrees
        /// (positive raises the end towards +X).
        /// </summary>
        private void OnFace(string name, Transform head, PrimitiveShape shape, float x, float y, float lift, Vector3 size, float roll, Color color)
        {
            (Vector3 at, Vector3 normal) = OnHead(x, y, lift);
            Quaternion turn = shape == PrimitiveShape.Cylinder ? DiscFacing(normal) : Facing(normal, roll);
            Mesh(name, head, shape, at, turn, size, color);
        }

        private static (Vector3 At, Vector3 Normal) OnHair(float x, float y, float lift) => OnBall(HairBallCentre, HairBallSize / 2f, x, y, lift);

        /// <summary>Z turned out along <paramref name="normal"/>, then rolled about it.</summary>
        private static Quaternion Facing(Vector3 normal, float roll) => MathX.Euler(0f, 0f, roll).Then(MathX.LookRotation(normal));

        /// <summary>A cylinder's axis turned out along <paramref name="normal"/>, its local Z running down the face.</summary>
        private static Quaternion DiscFacing(Vector3 normal) => MathX.Euler(90f, 0f, 0f).Then(MathX.LookRotation(normal));

        private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    }
}
