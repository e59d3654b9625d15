using System.Numerics;
using Kestrine;

namespace VFX;

/// <summary>
/// Building and taking apart the engine's 4×4 matrices. Effect code reads matrices as column-vector matrices
/// (element (r, c) is row r, column c; translation in column 3; world point = matrix × local point). The engine
/// keeps the same matrices in row-vector form (world point = local point × matrix), which is the transpose:
/// element (r, c) is stored in <c>M[c, r]</c> (zero-based), so the translation sits in M41..M43.
/// <see cref="Element"/> reads an element by its column-vector name. Stateless; frame thread for the operations
/// that read transforms.
/// </summary>
public static class MatrixUtil
{
    const float DEGREES_PER_RADIAN = 57.29578f;

    /// <summary>Element (row, column) of the matrix as a column-vector matrix (<c>Element(m, 0, 3)</c> is the x translation).</summary>
    public static float Element(in Matrix4x4 matrix, int row, int column) => matrix[column, row];

    /// <summary>
    /// The matrix of 16 values in column order: value 4·c + r is element (r, c), so values 12 to 14 are the
    /// translation. Fewer than 16 values throw <see cref="IndexOutOfRangeException"/> before anything is built;
    /// values past 16 are ignored.
    /// </summary>
    public static Matrix4x4 MatrixFromArray(float[] array)
    {
        if (array.Length < 16)
        {
            throw new IndexOutOfRangeException($"A matrix needs 16 values; the array holds {array.Length}.");
        }
        // Column c of the column-vector matrix is row c of the engine's form.
        return new Matrix4x4(
            array[0], array[1], array[2], array[3],
            array[4], array[5], array[6], array[7],
            array[8], array[9], array[10], array[11],
            array[12], array[13], array[14], array[15]);
    }

    /// <summary>
    /// The matrix that takes points in <paramref name="from"/>'s local space to <paramref name="to"/>'s local
    /// space; a missing transform counts as the identity (so both missing give the identity). Frame thread.
    /// </summary>
    public static Matrix4x4 GetFromToMatrix(Transform? from, Transform? to)
    {
        var f = EngineObject.Exists(from) ? from.localToWorldMatrix : Matrix4x4.Identity;
        var t = EngineObject.Exists(to) ? to.worldToLocalMatrix : Matrix4x4.Identity;
        // Row-vector form applies the left matrix first: from local to world, then world to the other's local.
        return f * t;
    }

    /// <summary>The rotation of the matrix: the look rotation along its column 2 with column 1 as up.</summary>
    public static Quaternion GetRotation(in Matrix4x4 matrix)
    {
        var forward = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        var up = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        return MathK.LookRotation(forward, up);
    }

    /// <summary>The translation (column 3).</summary>
    public static Vector3 GetPosition(in Matrix4x4 matrix) => new(matrix.M41, matrix.M42, matrix.M43);

    /// <summary>
    /// The scale: the lengths of the first three columns of the upper-left 3×3 block, each column being where
    /// one local axis ends up. (The lengths of its rows mix the axes as soon as a rotation meets an uneven scale:
    /// a turn of 90° about z after a scale of (2, 1, 1) would read (1, 2, 1).)
    /// </summary>
    public static Vector3 GetScale(in Matrix4x4 matrix) => new(
        new Vector3(matrix.M11, matrix.M12, matrix.M13).Length(),
        new Vector3(matrix.M21, matrix.M22, matrix.M23).Length(),
        new Vector3(matrix.M31, matrix.M32, matrix.M33).Length());

    /// <summary>2 · atan(1 / m00) of a projection matrix, in radians (π when m00 is 0).</summary>
    public static float GetHorizontalFovRadians(in Matrix4x4 projectionMatrix) => 2f * MathF.Atan(1f / projectionMatrix.M11);

    public static float GetHorizontalFovDegrees(in Matrix4x4 projectionMatrix) => GetHorizontalFovRadians(projectionMatrix) * DEGREES_PER_RADIAN;

    /// <summary>2 · atan(1 / m11) of a projection matrix, in radians (π when m11 is 0).</summary>
    public static float GetVerticalFovRadians(in Matrix4x4 projectionMatrix) => 2f * MathF.Atan(1f / projectionMatrix.M22);

    public static float GetVerticalFovDegrees(in Matrix4x4 projectionMatrix) => GetVerticalFovRadians(projectionMatrix) * DEGREES_PER_RADIAN;
}
