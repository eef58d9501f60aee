/*
 * Message payload that carries one screen position of the input.
 */
using System.Numerics;

namespace VuvIrer.Messages.Input;

public class InputMessageData : IMessageData
{
    public Vector2 InputScreenPos;

    public InputMessageData(Vector2 inputScreenPos) { InputScreenPos = inputScreenPos; }
}
