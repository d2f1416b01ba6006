/* The generated capture source: a steady voiced sound in syllable-like bursts. */
#ifndef RUDAZED_KAYNAK_H
#define RUDAZED_KAYNAK_H

#include <stdint.h>

typedef struct {
    int hz;
    uint64_t konum; /* samples produced or skipped so far */
} kaynak;

void kaynak_ac(kaynak *k, int hz);

/* Writes the next `samples` samples, scaled by `gain`, and moves on. */
void kaynak_oku(kaynak *k, int16_t *out, int samples, float gain);

/* Moves on by `samples` samples without producing them (frames nobody took). */
void kaynak_atla(kaynak *k, uint64_t samples);

#endif
