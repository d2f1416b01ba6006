#include "kaynak.h"

#include <math.h>

#define TEMEL_HZ 140.0
#define HARMONIK 6
#define KONUSMA_MS 700
#define DONGU_MS 1000
#define KENAR_MS 20
#define GENLIK 9000.0

static const double Pi = 3.14159265358979323846;

void kaynak_ac(kaynak *k, int hz)
{
    k->hz = hz;
    k->konum = 0;
}

/* Raised-cosine edges keep the bursts free of clicks. */
static double zarf(uint64_t konum, int hz)
{
    uint64_t ms = (konum * 1000u / (uint64_t)hz) % DONGU_MS;
    if (ms >= KONUSMA_MS) {
        return 0.0;
    }
    double from_edge = (double)(ms < KONUSMA_MS - ms ? ms : KONUSMA_MS - ms);
    if (from_edge >= KENAR_MS) {
        return 1.0;
    }
    return 0.5 - 0.5 * cos(Pi * from_edge / KENAR_MS);
}

void kaynak_oku(kaynak *k, int16_t *out, int samples, float gain)
{
    for (int i = 0; i < samples; i++) {
        uint64_t n = k->konum + (uint64_t)i;
        double value = 0.0;
        double envelope = zarf(n, k->hz);
        if (envelope > 0.0) {
            for (int h = 1; h <= HARMONIK; h++) {
                /* Phase from the sample number, so long sessions do not drift. */
                double cycles = fmod(TEMEL_HZ * h * (double)n / k->hz, 1.0);
                value += sin(2.0 * Pi * cycles) / h;
            }
        }
        double scaled = value * envelope * GENLIK * gain;
        if (scaled > 32767.0) {
            scaled = 32767.0;
        } else if (scaled < -32768.0) {
            scaled = -32768.0;
        }
        out[i] = (int16_t)lrint(scaled);
    }
    k->konum += (uint64_t)samples;
}

void kaynak_atla(kaynak *k, uint64_t samples)
{
    k->konum += samples;
}
