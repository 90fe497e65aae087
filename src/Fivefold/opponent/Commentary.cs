/*
 * Holds the remark texts that AI_interrupts2D shows when the first side taps a cell on a flat
 * board. That method passes the player's language to For, grades the tapped cell's code against
 * the highest code on the board, and draws one random entry from the matching list. For hands out
 * the arrays themselves, not copies, so a caller that writes to an entry changes it for later
 * callers too.
 */
namespace Fivefold;

/// <summary>The computer's remarks on the first side's moves, in English, Hungarian and Russian.</summary>
public static class Commentary
{
    /// <summary>The strong, fair and weak lists of a language.</summary>
    public static (string[] Strong, string[] Fair, string[] Weak) For(Language language) =>
        language.Pick((StrongEn, FairEn, WeakEn), (StrongHu, FairHu, WeakHu), (StrongRu, FairRu, WeakRu));

    /// <summary>
    /// Used when the cell's code lies above 4 + 2 * s, where s = (h - 4) / 3 in whole numbers and h
    /// is the highest code. With h = 20, s is 5 and codes from 15 up are strong; a cell that holds
    /// the highest code itself lands here.
    /// </summary>
    public static readonly string[] StrongEn =
    [
        "Great move!!",
        "You are desperate to win!",
        "It seems to be a winning move.",
        "Very clever!",
        "This is a winning move.",
        "Near win...",
        "Good move!",
        "Excellent move!",
        "Bravo!",
        "I'll be in trouble!",
        "What a superb move!",
        "You are a whizz at this!",
        "This has been your best move so far!",
        "It's dificult to outsmart you!",
        "Good answer.",
        "Not bad, in fact it is a very good move!",
        "If you have a move like this agan, I must give up finishing the game.",
        "I need to have more processors to beat you!",
        "I will ask my programmer to upgrade me.",
    ];

    /// <summary>
    /// The middle band, from 4 + s to 4 + 2 * s with both ends included: codes 9 to 14 when the
    /// highest is 20.
    /// </summary>
    public static readonly string[] FairEn =
    [
        "Not bad at all!",
        "It's expected to be a long battle.",
        "That was a smart move!",
        "It won't be easy to defeat you.",
        "Not bad, not bad...",
        "Challenge accepted!",
        "You are just like me!",
        "You are an accomplished gamer.",
        "The battle goes on.",
        "The game hasn't been over yet.",
        "Even though it's not bad, your move isn't enough to win.",
        "It's almost capital, but you need more than that against me.",
        "It was a good move if you wanted a stand-off.",
    ];

    /// <summary>
    /// Codes below 4 + s, so 8 or less when the highest is 20. With a highest code of 6 or less no
    /// list is used, as the bands would be too narrow to grade by.
    /// </summary>
    public static readonly string[] WeakEn =
    [
        "This move seems to be a little unconsidered!",
        "My odds of winning has just increased.",
        "I think you've missed it.",
        "Don't lose your focus!",
        "Oh, are you sure that will be your move?",
        "Oh, you know better that that!",
        "Have you bet against yourself?",
    ];

    /// <summary>
    /// The entry is drawn after the language is chosen, so entries need not match the English ones
    /// in order or number.
    /// </summary>
    public static readonly string[] StrongHu =
    [
        "Nagyszerű lépés!",
        "Valaki nyerni akar!",
        "Ez nyerő lépésnek tűnik.",
        "Nagyon ravasz!",
        "Ez egy győztes lépés",
        "Egy lépéssel közelebb vagy a győzelemhez.",
        "Jó lépés!",
        "Kiváló lépés!",
        "Ez igen!",
        "Bajban leszek!",
        "Mesteri lépés!",
        "Tudsz valamit!",
        "Ez eddig az egyik legjobb lépés!",
        "Nehéz túljárni az eszeden!",
        "Jó válasz.",
        "Nem rossz... sőt, nagyon is jó lépés!",
        "Még egy ilyen lépés és jobb, ha feladom.",
        "Ellened több processzorra lesz szükségem!",
        "Szólok a programozómnak, hogy okosítson.",
    ];

    /// <summary>
    /// The draw uses the list's own length, so entries can be added or removed without touching the
    /// caller. The list must keep at least one, because an empty array has no index 0 to read.
    /// </summary>
    public static readonly string[] FairHu =
    [
        "Nem rossz!",
        "Hosszú csata várható.",
        "Ügyes!",
        "Nem lesz könnyű legyőzni téged.",
        "Nem rossz, nem rossz!",
        "Emberemre akadtam!",
        "Mintha magamat látnám!",
        "Rutinos róka vagy.",
        "A csata folytatódik...",
        "Még nem dőlt el a meccs...",
        "Nem rossz, de a győzelemhez kevés.",
        "Nem rossz, de ellenem több kell.",
        "Jó lépés, ha döntetlenre játszol.",
    ];

    /// <summary>
    /// The grade depends on the board alone, so the same tap reaches the weak list in whichever
    /// language is set.
    /// </summary>
    public static readonly string[] WeakHu =
    [
        "Ez a lépés kissé meggondolatlannak tűnik!",
        "Nőnek az esélyeim…",
        "Azt hiszem ez mellé ment.",
        "Koncentrálj jobban!",
        "Oh, biztosan ezt akartad lépni?",
        "Oh, tudsz te jobbat is!",
        "Te magad ellen fogadtál?",
    ];

    /// <summary>
    /// Entries are put into aiText exactly as written; capitals, spacing and end marks come from
    /// here.
    /// </summary>
    public static readonly string[] StrongRu =
    [
        "Отличный шаг!",
        "кто-то хочет выиграть!",
        "это кажется победным шагом.",
        "очень хитро!",
        "это победный шаг.",
        "одним шагом ближе к победе.",
        "хороший шаг.",
        "отличный шаг!",
        "Это да!",
        "Буду в опасности!",
        "Великолепный шаг!",
        "Ты что-то знаешь!",
        "Один из лучших шагов!",
        "Трудности обыграть тебя!",
        "Хороший ответ!",
        "Не плохой... наоборот, очень хороший шаг!",
        "Ещё один такой шаг и лучше сдаться",
        "Против тебя нужно больше процессоров",
        "Попрошу прогамиста позаниматься со мной",
    ];

    /// <summary>
    /// Repeats are possible from one move to the next, since no record is kept of the remark shown
    /// last.
    /// </summary>
    public static readonly string[] FairRu =
    [
        "не плохо!",
        "ожидается длительная битва.",
        "ловко!",
        "будет не легко победить тебя.",
        "не плохо, не плохо!",
        "настоящий противник!",
        "как-будто себя вижу!",
        "Опытная хитрая лиса!",
        "Битва продолжается...",
        "Матч ещё не закончился",
        "Не плохо, но для победы мало",
        "Не плохо, но против меня нужно больше",
        "Хороший шаг, если играешь на ничью",
    ];

    /// <summary>
    /// A further language needs its own three lists and a matching tuple in the call to Pick, in
    /// the order strong, fair, weak; swapped lists would still compile, as their types are the
    /// same.
    /// </summary>
    public static readonly string[] WeakRu =
    [
        "этот шаг кажется чуть необдуманным!",
        "растут мои шансы.",
        "кажется мимо.",
        "сосредотачивайся лучше!",
        "ой, уверен что хотел сделать именно этот шаг? ",
        "ой, можешь ты и лучше!",
        "держишь пари против себя?",
    ];
}
