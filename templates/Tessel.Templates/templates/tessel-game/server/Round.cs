namespace MyGame.Server;

/// <summary>Higher or lower: the server deals cards from 1 to 13; a guess is right when the next card is on its side (a tie counts as right).</summary>
public sealed class Round(int cards, Random random)
{
    public int Card { get; private set; } = random.Next(1, 14);
    public int Score { get; private set; }
    public int Cards { get; } = cards;
    public int Left { get; private set; } = cards;
    public bool Over => Left == 0;

    /// <summary>Deals the next card; true when the guess was right.</summary>
    public bool Guess(bool higher)
    {
        if (Over) throw new InvalidOperationException("the round is over");
        var next = random.Next(1, 14);
        var right = higher ? next >= Card : next <= Card;
        if (right) Score++;
        Card = next;
        Left--;
        return right;
    }
}
