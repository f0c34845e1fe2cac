/*
 * Range tests, setters for interface elements, transforms and vectors, audio playback, and random
 * operations on lists, written as stateless static methods that act on the object or variable they
 * are called on. Transform setters copy the current vector, replace the named components and
 * assign the result back, while the vector and colour setters take their receiver by reference and
 * change the caller's own variable. ShuffleList hands its list and a new generator to ShuffleWith,
 * which reorders the list in place. The single-item picks draw from GameRandom instead and throw
 * on an empty list.
 */
using System.Numerics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>Small operations that read as methods of engine objects and plain values.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Both ends count: 5 lies between 5 and 10. Bounds are not reordered, so a low above the high
    /// gives false for any number, and so does NaN.
    /// </summary>
    public static bool isFloatBetweenLowAndHighInclusive(this float numberToCheck, float lowNumber, float highNumber) =>
        lowNumber <= numberToCheck && numberToCheck <= highNumber;

    /// <summary>
    /// Neither end counts: 5 does not lie between 5 and 10, and equal bounds leave nothing between
    /// them.
    /// </summary>
    public static bool isFloatBetweenLowAndHighExclusive(this float numberToCheck, float lowNumber, float highNumber) =>
        lowNumber < numberToCheck && numberToCheck < highNumber;

    public static bool isIntegerBetweenLowAndHighInclusive(this int numberToCheck, int lowNumber, int highNumber) =>
        lowNumber <= numberToCheck && numberToCheck <= highNumber;

    /// <summary>
    /// With whole numbers, neighbouring bounds admit nothing: no value passes for 3 and 4, and only
    /// 4 passes for 3 and 5.
    /// </summary>
    public static bool isIntegerBetweenLowAndHighExclusive(this int numberToCheck, int lowNumber, int highNumber) =>
        lowNumber < numberToCheck && numberToCheck < highNumber;

    public static void SetText(this Text textBoxToSetTextOn, string stringToSetInTextbox) => textBoxToSetTextOn.Value = stringToSetInTextbox;

    /// <summary>
    /// Joins the two strings and assigns the result as the new value; appending null adds nothing.
    /// </summary>
    public static void AppendText(this Text textBoxToAppendTextTo, string stringToAppendToTextBox) =>
        textBoxToAppendTextTo.Value = textBoxToAppendTextTo.Value + stringToAppendToTextBox;

    public static void SetImageSprite(this Image imageToSetSpriteOn, Sprite spriteToSetInImage) => imageToSetSpriteOn.Sprite = spriteToSetInImage;

    /// <summary>
    /// The ref receiver makes the change land in the caller's variable; by value, only a copy would
    /// change. The alpha is stored as given, with no clamping.
    /// </summary>
    public static void SetAlpha(this ref Color colorToSetAlphaOn, float alpha) => colorToSetAlphaOn.a = alpha;

    public static void SetScale(this Transform transformToChangeScaleOn, Vector3 newScale) => transformToChangeScaleOn.LocalScale = newScale;

    /// <summary>
    /// Replaces one component in a copy of the scale and writes the whole vector back, so a scale
    /// of (1, 2, 3) given 9 becomes (9, 2, 3).
    /// </summary>
    public static void SetScaleX(this Transform t, float newXValue) => t.LocalScale = t.LocalScale with { X = newXValue };

    public static void SetScaleY(this Transform t, float newYValue) => t.LocalScale = t.LocalScale with { Y = newYValue };

    public static void SetScaleZ(this Transform t, float newZValue) => t.LocalScale = t.LocalScale with { Z = newZValue };

    /// <summary>
    /// Sets both components in a single write, where the two single-axis setters in turn would
    /// write the scale twice.
    /// </summary>
    public static void SetScaleXY(this Transform t, float newXValue, float newYValue) => t.LocalScale = t.LocalScale with { X = newXValue, Y = newYValue };

    public static void SetScaleYZ(this Transform t, float newYValue, float newZValue) => t.LocalScale = t.LocalScale with { Y = newYValue, Z = newZValue };

    public static void SetScaleXZ(this Transform t, float newXValue, float newZValue) => t.LocalScale = t.LocalScale with { X = newXValue, Z = newZValue };

    public static void SetPosition(this Transform transformToChangePositionOn, Vector3 newPosition) => transformToChangePositionOn.Position = newPosition;

    public static void SetPositionX(this Transform t, float newXValue) => t.Position = t.Position with { X = newXValue };

    public static void SetPositionY(this Transform t, float newYValue) => t.Position = t.Position with { Y = newYValue };

    public static void SetPositionZ(this Transform t, float newZValue) => t.Position = t.Position with { Z = newZValue };

    public static void SetPositionXY(this Transform t, float newXValue, float newYValue) => t.Position = t.Position with { X = newXValue, Y = newYValue };

    public static void SetPositionYZ(this Transform t, float newYValue, float newZValue) => t.Position = t.Position with { Y = newYValue, Z = newZValue };

    public static void SetPositionXZ(this Transform t, float newXValue, float newZValue) => t.Position = t.Position with { X = newXValue, Z = newZValue };

    public static void SetLocalPosition(this Transform transformToChangeLocalPositionOn, Vector3 newLocalPosition) =>
        transformToChangeLocalPositionOn.LocalPosition = newLocalPosition;

    public static void SetLocalPositionX(this Transform t, float newXValue) => t.LocalPosition = t.LocalPosition with { X = newXValue };

    public static void SetLocalPositionY(this Transform t, float newYValue) => t.LocalPosition = t.LocalPosition with { Y = newYValue };

    public static void SetLocalPositionZ(this Transform t, float newZValue) => t.LocalPosition = t.LocalPosition with { Z = newZValue };

    public static void SetLocalPositionXY(this Transform t, float newXValue, float newYValue) => t.LocalPosition = t.LocalPosition with { X = newXValue, Y = newYValue };

    public static void SetLocalPositionYZ(this Transform t, float newYValue, float newZValue) => t.LocalPosition = t.LocalPosition with { Y = newYValue, Z = newZValue };

    public static void SetLocalPositionXZ(this Transform t, float newXValue, float newZValue) => t.LocalPosition = t.LocalPosition with { X = newXValue, Z = newZValue };

    /// <summary>
    /// Changes the caller's vector in place, so it needs an assignable variable. To move a
    /// transform, use the transform setters, which write the changed vector back.
    /// </summary>
    public static void SetX(this ref Vector3 vectorToChange, float newXValue) => vectorToChange.X = newXValue;

    public static void SetY(this ref Vector3 vectorToChange, float newYValue) => vectorToChange.Y = newYValue;

    public static void SetZ(this ref Vector3 vectorToChange, float newZValue) => vectorToChange.Z = newZValue;

    public static void SetXY(this ref Vector3 vectorToChange, float newXValue, float newYValue)
    {
        vectorToChange.X = newXValue;
        vectorToChange.Y = newYValue;
    }

    public static void SetXZ(this ref Vector3 vectorToChange, float newXValue, float newZValue)
    {
        vectorToChange.X = newXValue;
        vectorToChange.Z = newZValue;
    }

    public static void SetYZ(this ref Vector3 vectorToChange, float newYValue, float newZValue)
    {
        vectorToChange.Y = newYValue;
        vectorToChange.Z = newZValue;
    }

    public static void SetX(this ref Vector2 vectorToChange, float newXValue) => vectorToChange.X = newXValue;

    public static void SetY(this ref Vector2 vectorToChange, float newYValue) => vectorToChange.Y = newYValue;

    /// <summary>Makes the clip current if it is not, then plays the source from the clip's start.</summary>
    public static void PlayClip(this AudioSource audioSourceToPlayClipOn, AudioClip clipToPlay)
    {
        // Replaying the current clip skips the assignment but still reaches Play.
        if (audioSourceToPlayClipOn.Clip != clipToPlay)
        {
            audioSourceToPlayClipOn.Clip = clipToPlay;
        }
        audioSourceToPlayClipOn.Play();
    }

    /// <summary>Fisher-Yates from the end, with a fresh clock-seeded generator for each call.</summary>
    public static void ShuffleList<T>(this IList<T> listToShuffle) => ShuffleWith(listToShuffle, new ClockSeededRandom());

    /// <summary>The shuffle with a given generator (tests seed it).</summary>
    internal static void ShuffleWith<T>(IList<T> listToShuffle, ClockSeededRandom rng)
    {
        int n = listToShuffle.Count;
        // The first n slots are still to be settled. Lists of zero or one item never enter the
        // loop and stay as they are.
        while (n > 1)
        {
            // Drawn before n shrinks, so the last open slot can be chosen and an item may stay
            // put. With four items, k comes from 0 to 3 and swaps with slot 3, then from 0 to 2
            // with slot 2, then from 0 to 1 with slot 1.
            int k = rng.Next(n);
            n--;
            (listToShuffle[k], listToShuffle[n]) = (listToShuffle[n], listToShuffle[k]);
        }
    }

    /// <summary>
    /// Leaves the list unchanged, so repeated calls can return the same item again.
    /// </summary>
    public static T GetRandomItem<T>(this IList<T> listToGetRandomItemFrom)
    {
        // An empty list has no valid index, so it is refused before the draw.
        if (listToGetRandomItemFrom.Count == 0)
        {
            throw new ArgumentOutOfRangeException(null, "List contains no items");
        }
        return listToGetRandomItemFrom[GameRandom.Range(0, listToGetRandomItemFrom.Count)];
    }

    /// <summary>
    /// Takes the item out as it returns it, so repeated calls empty the list without drawing the
    /// same entry twice. The list must be resizable: an array passes as an IList but throws on
    /// RemoveAt.
    /// </summary>
    public static T RemoveRandomItem<T>(this IList<T> listToRemoveRandomItemFrom)
    {
        if (listToRemoveRandomItemFrom.Count == 0)
        {
            throw new ArgumentOutOfRangeException(null, "List contains no items");
        }
        int index = GameRandom.Range(0, listToRemoveRandomItemFrom.Count);
        // Read before the removal, because RemoveAt shifts later items down. With A, B, C and
        // index 1, B is returned and A, C remain; reading afterwards would give C.
        T item = listToRemoveRandomItemFrom[index];
        listToRemoveRandomItemFrom.RemoveAt(index);
        return item;
    }
}
